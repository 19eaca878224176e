using System.Runtime.CompilerServices;

/// <summary>Installs the test kit's services before any test of the assembly runs.</summary>
static class TestAssembly
{
    [ModuleInitializer]
    internal static void Start()
    {
        // Tests run side by side, each holding a pool thread while it runs its world's frames, and their loopback
        // requests and callbacks need pool threads too: the pool's own slow growth left them waiting past the
        // tests' limits.
        ThreadPool.GetMinThreads(out var workers, out var completions);
        ThreadPool.SetMinThreads(Math.Max(workers, 8 * Environment.ProcessorCount), completions);
#if DESKTOP_TEST_KIT
        Mirebolt.TestKit.Desktop.DesktopTestServices.Install();
#else
        Mirebolt.TestKit.TestServices.Install();
#endif
    }
}

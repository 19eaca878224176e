using System.Runtime.CompilerServices;

/// <summary>Installs the test kit's services before any test of the assembly runs.</summary>
static class TestAssembly
{
    [ModuleInitializer]
    internal static void Start() =>
#if DESKTOP_TEST_KIT
        Mirebolt.TestKit.Desktop.DesktopTestServices.Install();
#else
        Mirebolt.TestKit.TestServices.Install();
#endif
}

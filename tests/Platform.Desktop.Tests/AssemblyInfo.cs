using System.Runtime.CompilerServices;

// One window per process and one engine world at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

static class TestAssembly
{
    [ModuleInitializer]
    internal static void Start() => Mirebolt.TestKit.TestServices.Install();
}

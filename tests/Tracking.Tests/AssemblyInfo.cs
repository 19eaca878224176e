using System.Runtime.CompilerServices;

// The engine world, the tracking engine and the camera factory are static.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

static class TestAssembly
{
    [ModuleInitializer]
    internal static void Start() => Mirebolt.TestKit.TestServices.Install();
}

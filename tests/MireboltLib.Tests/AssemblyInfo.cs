using System.Runtime.CompilerServices;

// The engine world, the library's single client and the template registry are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

static class TestAssembly
{
    [ModuleInitializer]
    internal static void Start() => Mirebolt.TestKit.TestServices.Install();
}

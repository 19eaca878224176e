using System.Runtime.CompilerServices;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

static class TestAssembly
{
    [ModuleInitializer]
    internal static void Start() => Mirebolt.TestKit.TestServices.Install();
}

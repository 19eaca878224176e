using System.Runtime.CompilerServices;

static class TestAssembly
{
    [ModuleInitializer]
    internal static void Start() => Mirebolt.TestKit.TestServices.Install();
}

using Mirebolt.Platform.Storage;

/// <summary>
/// Runs inside a child process started with this assembly as a startup hook: saves the store at the given path
/// over and over, printing each generation saved, until it is killed.
/// </summary>
static class StartupHook
{
    public const string PathVariable = "MIREBOLT_TEST_STORE_WRITER";

    public static void Initialize()
    {
        var path = Environment.GetEnvironmentVariable(PathVariable);
        if (string.IsNullOrEmpty(path)) return;
        var store = new KeyValueStore(path);
        for (var generation = store.GetInt("generation") + 1; ; generation++)
        {
            store.SetInt("generation", generation);
            store.SetString("payload", Payload(generation));
            store.Save();
            Console.WriteLine(generation);
        }
    }

    /// <summary>Big enough that most of the writer's time goes into writing and flushing the file.</summary>
    public static string Payload(int generation) => new string((char)('a' + generation % 26), 4_000_000) + generation;
}

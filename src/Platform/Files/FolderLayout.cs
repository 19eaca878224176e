namespace Mirebolt.Platform.Files;

/// <summary>Where the app keeps its data, its cache, its read-only assets and the user's pictures.</summary>
public sealed record FolderLayout(string PersistentData, string TemporaryCache, string Assets, string Pictures)
{
    /// <summary>Environment variable that moves data, cache and pictures under one folder (tests, portable runs).</summary>
    public const string HomeVariable = "MIREBOLT_HOME";

    const string AppFolder = "Mirebolt";

    /// <summary>The layout of the running process: <see cref="HomeVariable"/> when set, otherwise the user's usual folders.</summary>
    public static FolderLayout FromEnvironment() =>
        FromEnvironment(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), AppContext.BaseDirectory);

    /// <summary>Data in home/data, cache in home/cache, pictures in home/pictures; assets beside the executable.</summary>
    public static FolderLayout UnderHome(string home, string? assets = null) => new(
        Path.Combine(home, "data"),
        Path.Combine(home, "cache"),
        assets ?? DefaultAssets(AppContext.BaseDirectory),
        Path.Combine(home, "pictures"));

    internal static FolderLayout FromEnvironment(Func<string, string?> environment, string userHome, string appDirectory)
    {
        var assets = DefaultAssets(appDirectory);
        var home = environment(HomeVariable);
        if (!string.IsNullOrEmpty(home)) return UnderHome(Path.GetFullPath(home), assets);

        return new FolderLayout(
            Path.Combine(XdgBase(environment, "XDG_DATA_HOME", userHome, ".local/share"), AppFolder),
            Path.Combine(XdgBase(environment, "XDG_CACHE_HOME", userHome, ".cache"), AppFolder),
            assets,
            XdgUserDirs.Pictures(XdgBase(environment, "XDG_CONFIG_HOME", userHome, ".config"), userHome));
    }

    static string DefaultAssets(string appDirectory) => Path.Combine(appDirectory, "assets");

    // The base-directory convention ignores relative values.
    static string XdgBase(Func<string, string?> environment, string variable, string userHome, string fallback)
    {
        var value = environment(variable);
        return !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(userHome, fallback);
    }
}

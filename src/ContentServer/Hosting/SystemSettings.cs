using Microsoft.Extensions.Configuration.Json;
using Microsoft.Extensions.FileProviders;

namespace Mirebolt.ContentServer.Hosting;

/// <summary>
/// The settings file an installed server shares with the system: /etc/mirebolt/appsettings.json when the program runs
/// from the package's folder under /usr/lib, or the folder MIREBOLT_SETTINGS_DIR names. A build from source has none
/// and takes its options alone.
/// </summary>
public static class SystemSettings
{
    public const string FolderVariable = "MIREBOLT_SETTINGS_DIR";
    const string InstalledFolder = "/etc/mirebolt";

    public static string? Folder(string programFolder, Func<string, string?> environment)
    {
        if (environment(FolderVariable) is { Length: > 0 } named) return Path.GetFullPath(named);
        return programFolder.StartsWith("/usr/lib/", StringComparison.Ordinal) ? InstalledFolder : null;
    }

    /// <summary>Adds the system's settings file above the program's own JSON files and below the environment.</summary>
    public static void AddTo(IConfigurationBuilder configuration, string? folder)
    {
        if (folder is null || !Directory.Exists(folder)) return;
        var source = new JsonConfigurationSource
        {
            FileProvider = new PhysicalFileProvider(folder),
            Path = "appsettings.json",
            Optional = true,
            ReloadOnChange = false,
        };
        var sources = configuration.Sources;
        var afterLastJson = sources.Select((s, i) => (s, i)).LastOrDefault(x => x.s is JsonConfigurationSource).i + 1;
        sources.Insert(Math.Min(afterLastJson, sources.Count), source);
    }
}

using System.Text.Json;
using System.Text.Json.Serialization;

namespace Mirebolt.App;

/// <summary>
/// Deployment data read from the settings file: the configuration servers to try with their keys, the
/// onboarding slides, the photo album name and the pictures the scenes use. Nothing of it lives in code.
/// </summary>
public sealed class Deployment
{
    static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        IncludeFields = true,
    };

    [JsonPropertyName("link")]
    public List<ConfigurationItem> Link { get; set; } = [];

    /// <summary>Gallery album for saved photos.</summary>
    [JsonPropertyName("Folder")]
    public string Folder { get; set; } = "Mirebolt";

    /// <summary>Onboarding slide pictures, relative to the settings file.</summary>
    [JsonPropertyName("slides")]
    public List<string> Slides { get; set; } = [];

    [JsonPropertyName("secondsPerSlide")]
    public float SecondsPerSlide { get; set; } = 3;

    /// <summary>Named pictures for the scenes (logo, menu icons), relative to the settings file.</summary>
    [JsonPropertyName("pictures")]
    public Dictionary<string, string> Pictures { get; set; } = [];

    /// <summary>Folder of the settings file; relative picture paths start there.</summary>
    [JsonIgnore]
    public string BaseFolder { get; private set; } = AppContext.BaseDirectory;

    public string Resolve(string relativePath) => Path.GetFullPath(Path.Combine(BaseFolder, relativePath));

    /// <summary>Reads the settings file; a missing or broken file is an error the caller shows.</summary>
    public static Deployment Load(string path)
    {
        var json = File.ReadAllText(path);
        var deployment = JsonSerializer.Deserialize<Deployment>(json, Options)
            ?? throw new InvalidDataException($"{path} holds no settings.");
        deployment.BaseFolder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".";
        return deployment;
    }

    /// <summary>Settings with no configuration server: the app starts and says it cannot connect.</summary>
    public static Deployment Empty() => new();
}

using System.Text.Json;
using System.Text.Json.Serialization;
using Mirebolt.Platform.Assets;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.shell;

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

    /// <summary>Address of the quiz file.</summary>
    [JsonPropertyName("quizUrl")]
    public string QuizUrl { get; set; } = "";

    /// <summary>Points a right quiz answer adds, and a wrong one takes.</summary>
    [JsonPropertyName("quizRightPoints")]
    public int QuizRightPoints { get; set; } = 10;

    [JsonPropertyName("quizWrongPoints")]
    public int QuizWrongPoints { get; set; } = 5;

    /// <summary>Onboarding slides, in order.</summary>
    [JsonPropertyName("slides")]
    public List<DeploymentSlide> Slides { get; set; } = [];

    /// <summary>Prepared project panels: a configuration name and sections of category buttons.</summary>
    [JsonPropertyName("projectPanels")]
    public List<DeploymentProjectPanel> ProjectPanels { get; set; } = [];

    [JsonPropertyName("secondsPerSlide")]
    public float SecondsPerSlide { get; set; } = 3;

    /// <summary>The largest picture the app decodes, in pixels (markers keep their own, larger budget).</summary>
    [JsonPropertyName("maxImagePixels")]
    public long MaxImagePixels { get; set; } = ImageLimits.DefaultMaxPixels;

    /// <summary>The largest marker page the app decodes, in pixels.</summary>
    [JsonPropertyName("maxMarkerPixels")]
    public long MaxMarkerPixels { get; set; } = ImageLimits.DefaultMarkerMaxPixels;

    /// <summary>The decoding budgets of the settings, checked when they were read; a bad value keeps its default.</summary>
    [JsonIgnore]
    public ImageLimits Images { get; private set; } = ImageLimits.Default;

    /// <summary>Seconds without a byte after which a request fails; a slow transfer that keeps moving never does.</summary>
    [JsonPropertyName("stallSeconds")]
    public int StallSeconds { get; set; } = NetworkLimits.DefaultStallSeconds;

    /// <summary>Downloads that run at once; the others wait, the page in view first.</summary>
    [JsonPropertyName("downloadsAtOnce")]
    public int DownloadsAtOnce { get; set; } = NetworkLimits.DefaultDownloadsAtOnce;

    /// <summary>Room for the copies of opened catalogues, in megabytes; the least recently opened goes first.</summary>
    [JsonPropertyName("offlineMegabytes")]
    public int OfflineMegabytes { get; set; } = DefaultOfflineMegabytes;

    const int DefaultOfflineMegabytes = (int)(NetworkLimits.DefaultOfflineBytes >> 20);

    /// <summary>The network limits of the settings, checked when they were read; a bad value keeps its default.</summary>
    [JsonIgnore]
    public NetworkLimits Network { get; private set; } = NetworkLimits.Default;

    /// <summary>What an asset archive may unpack to; no setting changes it.</summary>
    [JsonIgnore]
    public AssetArchiveLimits Archives { get; } = AssetArchiveLimits.Default;

    /// <summary>
    /// The memory the window gives to textures, in MiB: over it, the pictures shown least recently give up their
    /// GPU copy until they are shown again.
    /// </summary>
    [JsonPropertyName("textureBudgetMB")]
    public long TextureBudgetMB { get; set; } = DefaultTextureBudgetMB;

    public const long DefaultTextureBudgetMB = 512;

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
        foreach (var item in deployment.Link)
            if (item.port is < 1 or > 65535)
                throw new InvalidDataException($"{path}: the configuration server \"{item.url}\" has the port {item.port}; a port is 1 to 65535.");
        deployment.Images = CheckedImageLimits(deployment);
        deployment.Network = CheckedNetworkLimits(deployment);
        return deployment;
    }

    static NetworkLimits CheckedNetworkLimits(Deployment read) => new()
    {
        StallSeconds = AtLeast(1, read.StallSeconds, "stallSeconds must be at least 1", NetworkLimits.DefaultStallSeconds),
        DownloadsAtOnce = AtLeast(1, read.DownloadsAtOnce, "downloadsAtOnce must be at least 1", NetworkLimits.DefaultDownloadsAtOnce),
        OfflineBytes = AtLeast(0, read.OfflineMegabytes, "offlineMegabytes cannot be negative", DefaultOfflineMegabytes) * (1L << 20),
    };

    static int AtLeast(int least, int value, string rule, int fallback)
    {
        if (value >= least) return value;
        Log.Warning($"{rule}; it stays {fallback}.");
        return fallback;
    }

    static ImageLimits CheckedImageLimits(Deployment read)
    {
        var wanted = new ImageLimits { MaxPixels = read.MaxImagePixels, MarkerMaxPixels = read.MaxMarkerPixels };
        var chosen = wanted with
        {
            MaxPixels = wanted.MaxPixels > 0 ? wanted.MaxPixels : ImageLimits.DefaultMaxPixels,
            MarkerMaxPixels = wanted.MarkerMaxPixels > 0 ? wanted.MarkerMaxPixels : ImageLimits.DefaultMarkerMaxPixels,
        };
        foreach (var problem in wanted.Problems()) Log.Warning($"{problem}; the default budget stays.");
        return chosen;
    }

    /// <summary>Settings with no configuration server: the app starts and says it cannot connect.</summary>
    public static Deployment Empty() => new();
}

/// <summary>One onboarding slide: a picture (a file relative to the settings, or a built-in icon name) and its words.</summary>
public sealed class DeploymentSlide
{
    [JsonPropertyName("picture")]
    public string Picture { get; set; } = "";

    [JsonPropertyName("title")]
    public string Title { get; set; } = "";

    [JsonPropertyName("text")]
    public string Text { get; set; } = "";
}

/// <summary>A project panel bound by name to one configuration.</summary>
public sealed class DeploymentProjectPanel
{
    [JsonPropertyName("name")]
    public string Name { get; set; } = "";

    [JsonPropertyName("sections")]
    public List<DeploymentProjectSection> Sections { get; set; } = [];
}

/// <summary>A section of a project panel: a title and one button per category, in the server's order.</summary>
public sealed class DeploymentProjectSection
{
    [JsonPropertyName("title")]
    public string Title { get; set; } = "";

    [JsonPropertyName("categories")]
    public List<string> Categories { get; set; } = [];
}

using System.Text;
using System.Text.Json;

namespace Mirebolt.Bench.Soak;

/// <summary>
/// The automation script of the soak, built from the demo as it is: its open catalogue's contents road (a video and
/// its other language, the models, a picture), then the reserved catalogue with its like, then back to the list; over
/// and over. The sign-in happens once, before the rounds: the session then holds.
/// </summary>
sealed class SoakScript
{
    /// <summary>The log line that ends a round; the bench counts rounds by it.</summary>
    public const string RoundEnd = "Chiamando: api/statistics/like";

    public required string OpenCatalogue { get; init; }
    public required string FirstPage { get; init; }
    public required string VideoPage { get; init; }
    public required string DefaultLanguage { get; init; }
    public required string OtherLanguage { get; init; }
    public required string ModelsPage { get; init; }
    public required string PicturePage { get; init; }
    public required string ReservedCatalogue { get; init; }
    public required string LikedPage { get; init; }
    public required string Email { get; init; }
    public required string Password { get; init; }

    /// <summary>
    /// Looks the names up in the demo's deployment file and catalogue manifests: the first open catalogue with a
    /// video in two languages, models and a picture; the first catalogue behind a login that takes likes; its user.
    /// </summary>
    public static SoakScript FromDemo(string demoFolder)
    {
        using var deployment = JsonDocument.Parse(File.ReadAllText(Path.Combine(demoFolder, "deployment.json")));
        var manifests = deployment.RootElement.GetProperty("catalogues").EnumerateArray()
            .Select(c => JsonDocument.Parse(File.ReadAllText(Path.Combine(demoFolder, c.GetString()!, "manifest.json"))).RootElement.Clone())
            .ToList();
        var open = First(manifests, m => !Flag(m, "Login") && Languages(m).Count > 1
                                         && PageWith(m, "video") != null && PageWith(m, "asset") != null && PageWith(m, "immagine") != null,
            "an open catalogue with videos in two languages, models and a picture");
        var reserved = First(manifests, m => Flag(m, "Login") && Flag(m, "Like") && Pages(m).Count > 0, "a catalogue behind a login that takes likes");
        var user = deployment.RootElement.GetProperty("demoUsers").EnumerateArray()
                       .FirstOrDefault(u => u.GetProperty("role").GetString() == "user");
        if (user.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the demo has no plain user");
        var configuration = open.GetProperty("configuration");
        var defaultLanguage = configuration.GetProperty("LinguaDefault").GetString()!;
        return new SoakScript
        {
            OpenCatalogue = Name(open),
            FirstPage = Pages(open)[0],
            VideoPage = PageWith(open, "video")!,
            DefaultLanguage = defaultLanguage,
            OtherLanguage = Languages(open).First(l => l != defaultLanguage),
            ModelsPage = PageWith(open, "asset")!,
            PicturePage = PageWith(open, "immagine")!,
            ReservedCatalogue = Name(reserved),
            LikedPage = Pages(reserved)[0],
            Email = user.GetProperty("email").GetString()!,
            Password = user.GetProperty("password").GetString()!,
        };
    }

    static JsonElement First(List<JsonElement> manifests, Func<JsonElement, bool> fits, string what) =>
        manifests.Where(fits).Select(m => (JsonElement?)m).FirstOrDefault() ?? throw new InvalidDataException($"the demo has no {what}");

    static string Name(JsonElement manifest) => manifest.GetProperty("configuration").GetProperty("Nome").GetString()!;

    static bool Flag(JsonElement manifest, string name) =>
        manifest.GetProperty("configuration").TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.True;

    static List<string> Languages(JsonElement manifest) =>
        manifest.GetProperty("configuration").TryGetProperty("Lingue", out var list) ? list.EnumerateArray().Select(l => l.GetString()!).ToList() : [];

    /// <summary>The target names of the markers: their file names without extension.</summary>
    static List<string> Pages(JsonElement manifest) =>
        manifest.GetProperty("markers").EnumerateArray().Select(m => Path.GetFileNameWithoutExtension(m.GetProperty("image").GetString()!)).ToList();

    /// <summary>The first page showing a content of the type (in the catalogue's default language for videos).</summary>
    static string? PageWith(JsonElement manifest, string type)
    {
        if (!manifest.TryGetProperty("contents", out var contents)) return null;
        var pages = Pages(manifest);
        return contents.EnumerateArray()
            .Where(c => c.GetProperty("type").GetString() == type && pages.Contains(c.GetProperty("marker").GetString()!))
            .Select(c => c.GetProperty("marker").GetString())
            .FirstOrDefault();
    }

    public string Text(int rounds)
    {
        var text = new StringBuilder(Start());
        var round = Round();
        for (var i = 0; i < rounds; i++) text.Append(round);
        return text.ToString();
    }

    string Start() => $"""
        wait-log "Risposta http://.*/api/configuration" 120
        wait 0.5
        press "{ReservedCatalogue}"
        wait 1
        type LoginEmail "{Email}"
        type LoginPassword "{Password}"
        press LoginButton
        wait-log "Risposta api/login" 30
        wait-log "Chiamando: api/contenuti" 60
        wait 2
        press BackButton
        wait 1

        """;

    // The chosen language's button reads "IT  ✓": only the other one is pressed by its plain code. The fan menu is
    // opened for its language button and closed again, so that every round finds it as the first did.
    string Round() => $"""
        press "{OpenCatalogue}"
        wait-log "Chiamando: api/contenuti" 60
        wait-log "Risposta|\"Contents\"" 30
        wait 1
        page-out {FirstPage}
        wait 1
        page-in {VideoPage}
        wait-log "target found: {VideoPage}" 30
        wait 2
        tap {VideoPage} "PulsanteVideo 0"
        wait-log "Video cambiato" 20
        press Menu
        wait 1
        press Multilingua
        wait-active LanguagePanel 5
        press {OtherLanguage.ToUpperInvariant()}
        wait-log "Lingua: {OtherLanguage}" 5
        wait 1
        press Multilingua
        wait-active LanguagePanel 5
        press {DefaultLanguage.ToUpperInvariant()}
        wait-log "Lingua: {DefaultLanguage}" 5
        press Menu
        wait 1
        page-out {VideoPage}
        page-in {ModelsPage}
        wait-log "target found: {ModelsPage}" 30
        wait 2
        page-out {ModelsPage}
        page-in {PicturePage}
        wait-log "target found: {PicturePage}" 30
        wait 1
        page-out {PicturePage}
        press BackButton
        wait 1
        press "{ReservedCatalogue}"
        wait-log "Chiamando: api/contenuti" 60
        wait 2
        page-in {LikedPage}
        wait-log "Like trovato: (0|1)" 30
        wait 0.5
        press LikeButton
        wait-log "{RoundEnd}" 20
        wait 0.5
        page-out {LikedPage}
        press BackButton
        wait 1

        """;
}

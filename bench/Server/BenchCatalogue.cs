/*
 * Fills a server's stores with a fixed catalogue and holds the request forms that query it. Seed
 * needs a database and a media store that are already open, and it writes the media file, then the
 * configuration with its markers and contents, then the client. The forms and the configuration
 * share the same key, secret and application constants, so changing a constant means seeding again
 * before the forms are sent.
 */
using System.Globalization;
using System.Text;
using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.Bench.Server;

/// <summary>A catalogue the size of a large customer's, written straight into the stores.</summary>
static class BenchCatalogue
{
    public const int Markers = 40;
    public const int Contents = 200;
    const string Key = "bench-key";
    const string Secret = "bench-secret";
    const int Application = 7;

    public static readonly (string, string)[] MarkersForm = [.. KeyFields(), ("categoria", "")];
    public static readonly (string, string)[] ContentsForm = [.. KeyFields(), ("piattaforma", B64("android")), ("categoria", "")];

    /// <summary>Writing it again replaces it: configurations, keys and media are matched by slug, key and path.</summary>
    public static void Seed(ContentDatabase database, MediaStore media)
    {
        // Each marker below names this one-byte file, so a single write serves all 40.
        media.Write("page.png", [1]);
        var markers = Enumerable.Range(0, Markers)
            .Select(i => new MarkerDraft($"pagina{i}", $"pagina{i}.png", "bench", "", "page.png", 1, 5)).ToList();
        string[] kinds = ["video", "immagine", "link", "testo", "asset"];
        // Contents go round the markers, five to each. For i = 42 the marker is pagina2 and the
        // kind is link, so the draft has an address and no file, the language "it", and a true
        // flag because 42 divides by 7.
        var contents = Enumerable.Range(0, Contents).Select(i => new ContentDraft($"pagina{i % Markers}", kinds[i % kinds.Length],
            kinds[i % kinds.Length] == "link" ? null : $"file{i}.bin", kinds[i % kinds.Length] == "link" ? $"https://example.org/{i}" : null,
            null, i % 2 == 0 ? "it" : "en", i % 7 == 0, "1")).ToList();
        var configuration = new ConfigurationRecord(0, "bench", "Bench", null, Key, Secret, Application, "salt", true, true, false, true,
            "it", ["it", "en"], false, false, true, false, null);
        new CatalogueWriter(database).Write(new CatalogueDraft(configuration, 1, [], markers, [], contents));
        new CatalogueStore(database).AddClient("client", Tokens.Hash("client-secret"));
    }

    static (string, string)[] KeyFields() =>
        [("key", B64(Key)), ("secretkey", B64(Secret)), ("applicazione", B64(Application.ToString(CultureInfo.InvariantCulture)))];

    static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}

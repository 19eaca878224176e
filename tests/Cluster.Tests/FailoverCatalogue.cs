/*
 * Seeds a content database with one media file, one user, a public catalogue and a login
 * catalogue, and holds the constants and key triples behind them. Seed writes through the server's
 * own stores, while Keys and B64 turn the same triples into the base64 form fields that requests
 * carry, so what is stored and what is posted cannot drift apart.
 */
using System.Text;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.Cluster.Tests;

/// <summary>
/// What the failover load needs, written straight into the cluster's database: a public catalogue to read, and a
/// login catalogue with enough contents and checklists that every like and every answer is a write of its own.
/// </summary>
static class FailoverCatalogue
{
    /// <summary>
    /// Must exceed what a whole run consumes, since ids are taken from one queue and not put back.
    /// Views and likes share the contents: at one write per 500 ms, two loops use about 88 ids in a
    /// 22 s scenario, or some 352 over four.
    /// </summary>
    public const int Writes = 400;
    public const string Email = "auditor@failover.example";
    public const string Password = "password-failover";
    public const string MediaPath = "v/clip.mp4";
    public const int MediaBytes = 300_000;

    public static readonly (string Key, string Secret, int Application) Public = ("public-key", "public-secret", 31);
    public static readonly (string Key, string Secret, int Application) Reserved = ("reserved-key", "reserved-secret", 32);

    public static void Seed(ContentDatabase database)
    {
        var options = new ServerOptions { Database = "unused" };
        var media = database.OpenMedia(options);
        // The cast keeps the low eight bits, so the file repeats 0 to 255 until it is MediaBytes
        // long; readers compare that length.
        media.Write(MediaPath, Enumerable.Range(0, MediaBytes).Select(i => (byte)i).ToArray());
        new AccountStore(database).TryAddUser(
            new NewUser("auditor", Email, PasswordHasher.Hash(Password), "Rossi", "Anna", "Roma", "06 1"), DateTimeOffset.UtcNow);

        var writer = new CatalogueWriter(database);
        writer.Write(new CatalogueDraft(Configuration("pubblico", Public, login: false), 1, [],
            [new MarkerDraft("pagina", "pagina.png", "db", "", MediaPath, MediaBytes, 5)], [],
            Enumerable.Range(0, 20).Select(i => new ContentDraft("pagina", "video", MediaPath, null, null, "it", false, i.ToString())).ToList()));
        writer.Write(new CatalogueDraft(Configuration("riservato", Reserved, login: true), 2, [],
            [new MarkerDraft("pagina", "pagina.png", "db", "", MediaPath, MediaBytes, 5)],
            Enumerable.Range(0, Writes).Select(i => new ChecklistDraft($"Scheda {i}", "[]", [], [new ChecklistAssignee(Email, false)])).ToList(),
            Enumerable.Range(0, Writes).Select(i => new ContentDraft("pagina", "link", null, $"https://example.org/{i}", null, "", false, "1")).ToList()));
    }

    /// <summary>
    /// Field values are base64 of the UTF-8 text, numbers included: application 31 is sent as
    /// "MzE=".
    /// </summary>
    public static (string, string)[] Keys((string Key, string Secret, int Application) c) =>
        [("key", B64(c.Key)), ("secretkey", B64(c.Secret)), ("applicazione", B64(c.Application.ToString()))];

    public static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));

    static ConfigurationRecord Configuration(string slug, (string Key, string Secret, int Application) c, bool login) =>
        new(0, slug, slug, null, c.Key, c.Secret, c.Application, "salt", false, false, false, false, "it", ["it"],
            false, login, true, true, null);
}

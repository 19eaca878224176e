/*
 * Fills a new server's stores with two users, a client, a few media files and three small
 * catalogues, and holds the keys and passwords the tests send. The fixture calls the seeding after
 * building the server and before it listens. The three catalogues cover different cases: one
 * plain, one split into categories, and one that needs a login and carries checklists. Tests pick
 * markers and contents by position, so removing or reordering entries can break them.
 */
using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Tests.Support;

/// <summary>A small catalogue written straight into the stores, so most tests skip the demo's media generation.</summary>
public static class TestCatalogue
{
    public const string ClientKey = "client-key";
    public const string ClientSecret = "client-secret";

    // Base64 of "~~~" holds a "+", which an unescaped query string turns into a space.
    public const string PlusKey = "~~~";

    public static readonly TestConfiguration Plain = new("plain", "Catalogo Prova", "plain-key", "plain-secret", 11);
    public static readonly TestConfiguration Categorised = new("casa", "Casa Prova", "casa-key", "casa-secret", 12);
    /// <summary>
    /// Uses the key with the "+" as its public key, so tests against this catalogue also cover that
    /// character.
    /// </summary>
    public static readonly TestConfiguration Reserved = new("riservata", "Riservata Prova", PlusKey, "riservata-secret", 13);

    public static readonly TestUser Auditor = new("auditor@test.example", "password-auditor", "auditor");
    public static readonly TestUser Other = new("altro@test.example", "password-altro", "altro");

    public static void Seed(IServiceProvider services)
    {
        var media = services.GetRequiredService<MediaStore>();
        var catalogue = services.GetRequiredService<CatalogueStore>();
        var accounts = services.GetRequiredService<AccountStore>();
        var writer = services.GetRequiredService<CatalogueWriter>();

        catalogue.AddClient(ClientKey, Tokens.Hash(ClientSecret));
        foreach (var user in new[] { Auditor, Other })
        {
            // The password is stored as a hash of the text in the user record, so tests can log in
            // with that same text.
            accounts.TryAddUser(new NewUser(user.Username, user.Email, PasswordHasher.Hash(user.Password), "Rossi", "Anna", "Roma", "06 1"),
                DateTimeOffset.UnixEpoch);
        }
        // Every path the drafts below use appears here. Each file is just four bytes and no real
        // image, video or PDF, so a test cannot decode one.
        foreach (var file in new[] { "cover.png", "m/pagina.png", "m/cucina.png", "m/bagno.png", "v/video.mp4", "doc.pdf", "doc-cucina.pdf", "m/ispezione.png", "riservata/stampa.png" })
        {
            media.Write(file, [1, 2, 3, 4]);
        }

        // Has one content with a file and one with a link, whose address holds an unescaped space.
        writer.Write(new CatalogueDraft(Plain.Record(image: "cover.png", document: "doc.pdf"), 1, [],
            [new MarkerDraft("pagina", "pagina.png", "db-plain", "", "m/pagina.png", 4, 5)], [],
            [
                new ContentDraft("pagina", "video", "v/video.mp4", null, null, "it", false, "1"),
                new ContentDraft("pagina", "link", null, "https://example.org/a b", null, "", false, "2"),
            ]));
        // "cucina" has an image and a document of its own, "bagno" has neither, and "vuota" has no
        // marker or content at all.
        writer.Write(new CatalogueDraft(Categorised.Record(categories: true, document: "doc.pdf"), 2,
            [new CategoryDraft("cucina", "cover.png", "doc-cucina.pdf"), new CategoryDraft("bagno", null, null), new CategoryDraft("vuota", null, null)],
            [
                new MarkerDraft("cucina", "cucina.png", "db-casa", "cucina", "m/cucina.png", 4, 5),
                new MarkerDraft("bagno", "bagno.png", "db-casa", "bagno", "m/bagno.png", 4, 5),
            ], [],
            [
                new ContentDraft("cucina", "immagine", "cover.png", null, null, "", false, "1"),
                new ContentDraft("bagno", "testo", "doc.pdf", null, null, "", false, "1"),
            ]));
        // The auditor has two checklists that differ in their flag, and the other user has one, so
        // answers can be checked for mixing up users. The audit content refers to "Ispezione" by
        // title, so change both together. The statistics tests need at least two contents here.
        writer.Write(new CatalogueDraft(Reserved.Record(login: true), 3, [],
            [new MarkerDraft("manuale", "manuale.png", "db-ris", "", "m/pagina.png", 4, 5)],
            [
                new ChecklistDraft("Ispezione", """[{"Type":"Domanda","Text":"Ok?","Items":[{"Type":"Risposta","Text":"Sì"}]}]""",
                    ["m/ispezione.png"], [new ChecklistAssignee(Auditor.Email, false)]),
                new ChecklistDraft("Già fatta", "[]", [], [new ChecklistAssignee(Auditor.Email, true)]),
                new ChecklistDraft("Altrui", "[]", [], [new ChecklistAssignee(Other.Email, false)]),
            ],
            [
                new ContentDraft("manuale", "video", "v/video.mp4", null, null, "it", true, "1"),
                new ContentDraft("manuale", "audit", null, null, "Ispezione", "", false, "1"),
            ]));
    }
}

public sealed record TestUser(string Email, string Password, string Username);

public sealed record TestConfiguration(string Slug, string Nome, string PublicKey, string SecretKey, int Applicazione)
{
    /// <summary>
    /// The arguments are positional, and login is passed twice, on each side of a fixed true.
    /// Reserved therefore gets true, true, true in those places, and Plain gets false, true, false.
    /// </summary>
    public ConfigurationRecord Record(string? image = null, bool categories = false, bool login = false, string? document = null) =>
        new(0, Slug, Nome, image, PublicKey, SecretKey, Applicazione, "salt", true, false, true, false, "it", ["it", "en"],
            categories, login, true, login, document);
}

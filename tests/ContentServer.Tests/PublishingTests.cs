/*
 * Publishes small catalogue folders into a running server and checks what the API then serves,
 * what a second publication keeps, and which manifests are refused. A test builds a valid manifest
 * as a JSON tree, may spoil it, writes it to disk beside pictures, a video and unsuitable files,
 * and then runs the publisher on that folder. The publisher works on the server's own stores, so
 * its result is visible through HTTP straight away. The folder must be written before publishing,
 * and it is deleted when the test ends.
 */
using System.Text.Json.Nodes;
using Mirebolt.ContentServer.Demo;
using Mirebolt.ContentServer.Publishing;
using Mirebolt.ContentServer.Storage;
using OpenCvSharp;
using static Mirebolt.ContentServer.Tests.Support.ServerFixture;

namespace Mirebolt.ContentServer.Tests;

/// <summary>
/// xUnit creates a new instance of this class for each test case, theory rows included, and
/// disposes it afterwards. The folder and the catalogue therefore belong to one case, while the
/// server is shared by all of them.
/// </summary>
public sealed class PublishingTests(ServerFixture server) : IClassFixture<ServerFixture>, IDisposable
{
    /// <summary>
    /// Only the path is made here; the directory does not exist until a test creates it.
    /// </summary>
    readonly string _folder = Path.Combine(server.DataFolder, "catalogue-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public async Task Publish_GoodFolder_ServedByTheApi_WithStarsPrintedAndAPrintablePdf()
    {
        WriteFolder(Manifest());

        var (result, output) = Publish();

        // Ratings come in manifest order, the pages under markers first. The second picture is
        // named only by the checklist, yet it is rated as well.
        Assert.Equal(["markers/pagina.png", "markers/ispezione.png"], result.Ratings.Select(r => r.Image));
        Assert.All(result.Ratings, r => Assert.InRange(r.Quality.Stars, 3, 5));
        Assert.Contains("markers/pagina.png: ★", output);
        Assert.DoesNotContain("warning", output);
        var contents = await server.PostJson("api/contenuti", [.. Keys(_published), ("piattaforma", B64("android")), ("categoria", "")]);
        Assert.Equal(["video", "link", "audit"], contents.GetProperty("Contents").EnumerateArray().Select(r => r.GetProperty("Tipo").GetString()));
        var download = await server.PostJson("api/download", [.. Keys(_published), ("categoria", "")]);
        using var pdf = await server.Http.GetAsync(download.GetProperty("url").GetString());
        using var printable = PdfSharp.Pdf.IO.PdfReader.Open(await pdf.Content.ReadAsStreamAsync(), PdfSharp.Pdf.IO.PdfDocumentOpenMode.Import);
        // One printable page for each of the two pictures, so the checklist's marker is in the PDF
        // too.
        Assert.Equal(2, printable.PageCount);
    }

    [Fact]
    public async Task Publish_Again_ReplacesTheCatalogue_KeepingLikesAndAnswersOfTheRowsItKeeps()
    {
        WriteFolder(Manifest());
        Publish();
        var before = await ContentIds();
        // The login names this test's catalogue, so it comes after the first publication.
        var token = await server.Login(TestCatalogue.Auditor, _published);
        (string, string)[] likeForm = [.. KeyPair(_published), ("email", B64(TestCatalogue.Auditor.Email)), ("content", B64(before[0].ToString())),
            ("like", B64("1")), ("session", token)];
        using (await server.Post("api/statistics/like", likeForm))
        {
        }
        var checklist = await ChecklistId(token);
        // Ends the checklist with an empty result list, which is what sets the done flag checked
        // at the end of the test.
        using (await server.Post("api/audit/stop", [.. AuditKeys(_published), ("email", ""), ("schedaId", checklist.ToString()),
                   ("result", "[]"), ("session", token)]))
        {
        }
        var second = Manifest();
        // Index 1 is the link, so the video and the audit remain. Their ids must be the ones they
        // had before, at positions 0 and 2; rows deleted and inserted afresh would get other ids
        // and lose their likes and answers.
        second["contents"]!.AsArray().RemoveAt(1);
        WriteFolder(second);

        Publish();

        Assert.Equal([before[0], before[2]], await ContentIds());
        using var like = await server.Post("api/statistics/checklike", likeForm);
        Assert.Equal("1", UnB64(await like.Content.ReadAsStringAsync()));
        Assert.Equal(checklist, await ChecklistId(token));
        var schede = await server.PostJson("api/audit/schede", [.. AuditKeys(_published), ("email", ""), ("session", token)]);
        Assert.True(schede.GetProperty("schede")[0].GetProperty("done").GetBoolean());
    }

    /// <summary>
    /// Returns the ids in the order of the API's answer, which the tests compare with manifest
    /// order.
    /// </summary>
    async Task<List<long>> ContentIds() =>
        (await server.PostJson("api/contenuti", [.. Keys(_published), ("piattaforma", B64("android")), ("categoria", "")]))
        .GetProperty("Contents").EnumerateArray().Select(r => r.GetProperty("Id").GetInt64()).ToList();

    /// <summary>
    /// Takes the first checklist, which is enough because the manifest defines just one. An empty
    /// list would throw here.
    /// </summary>
    async Task<long> ChecklistId(string token) =>
        (await server.PostJson("api/audit/schede", [.. AuditKeys(_published), ("email", ""), ("session", token)]))
        .GetProperty("schede")[0].GetProperty("id").GetInt64();

    [Fact]
    public void Publish_FeaturelessMarker_Warned()
    {
        WriteFolder(Manifest());
        // A picture of one even grey has no detail to recognise. It has to replace pagina.png
        // after WriteFolder, which creates that page, and before Publish, which rates it.
        using (var flat = new Mat(800, 600, MatType.CV_8UC3, new Scalar(200, 200, 200)))
        {
            Cv2.ImWrite(Path.Combine(_folder, "markers", "pagina.png"), flat);
        }

        var (result, output) = Publish();

        // A weak marker is only warned about: Publish returns normally, and the rating at index 0
        // is pagina.png, the first marker of the manifest.
        Assert.True(result.Ratings[0].IsWeak);
        Assert.Contains("warning: markers/pagina.png:", output);
    }

    /// <summary>
    /// Each row holds a label, a change that spoils one thing in a valid manifest, and a piece of
    /// the expected message. Messages count contents from 1 while the JSON array counts from 0, so
    /// removing the url at index 1 is reported as Content 2. The files named here, apart from
    /// assente.png and ../fuori.png, are written by WriteFolder, so those rows fail for the stated
    /// reason and not because a file is missing.
    /// </summary>
    public static TheoryData<string, Action<JsonObject>, string> BadManifests => new()
    {
        { "unknown key", m => m["colour"] = "red", "line 1: «colour» is not a field of the catalogue" },
        { "missing slug", m => m.Remove("slug"), "slug" },
        { "bad slug", m => m["slug"] = "Spazi Maiuscole", "The slug «Spazi Maiuscole» is not one" },
        { "marker file missing", m => Marker(m)["image"] = "markers/assente.png", "«markers/assente.png», which is not in the zip" },
        { "marker outside the folder", m => Marker(m)["image"] = "../fuori.png", "outside the catalogue folder" },
        { "upper-case marker name", m => Marker(m)["image"] = "markers/Pagina.png", "lower case" },
        { "content of an unknown marker", m => Content(m)["marker"] = "nessuno", "Content 1 is on page «nessuno», which is not one of the pages" },
        { "unknown content type", m => Content(m)["type"] = "musica", "is of kind «musica», which is not a kind: use video, immagine (a picture)" },
        { "link without address", m => m["contents"]![1]!.AsObject().Remove("url"), "Content 2 of page «pagina» has neither a file nor an address" },
        { "audit of an unknown checklist", m => m["contents"]![2]!["checklist"] = "Altro", "opens checklist «Altro», which is not one of the checklists" },
        { "unknown assignee", m => m["checklists"]![0]!["assignedTo"]![0]!["email"] = "chi@test.example", "is given to chi@test.example, who has no account on this server" },
        { "comma in a checklist title", m => m["checklists"]![0]!["title"] = "Uno, due", "must not contain a comma" },
        { "question without answers list", m => m["checklists"]![0]!["items"]![0]!.AsObject().Remove("Items"), "a question (Domanda) needs its answers under «Items»" },
        { "categories flag without categories", m => m["configuration"]!["Categorie"] = true, "lists none" },
        { "marker category without categories", m => Marker(m)["category"] = "cucina", "is in category «cucina», which is not one of the categories" },
        { "a page as a document", m => { Content(m)["type"] = "testo"; Content(m)["file"] = "pagina.html"; }, "a document must be one of .pdf" },
        { "a page as a video", m => Content(m)["file"] = "pagina.html", "a video must be one of .mp4, .webm" },
        { "an SVG as a picture", m => { Content(m)["type"] = "immagine"; Content(m)["file"] = "disegno.svg"; }, "a picture must be one of .png" },
        { "a script as a model archive", m => { Content(m)["type"] = "asset"; Content(m)["file"] = "codice.js"; }, "a model archive must be one of .asset" },
        { "a page named as a marker image", m => Marker(m)["image"] = "markers/finta.png", "«markers/finta.png»: the file is not a PNG file" },
        { "a page named as a video", m => Content(m)["file"] = "finto.mp4", "«finto.mp4»: the file is not a MP4 file" },
        { "a marker over the pixel budget", m => Marker(m)["image"] = "markers/enorme.png", "20000 x 20000 pixels" },
        { "another catalogue's key", m => m["configuration"]!["PublicKey"] = TestCatalogue.Plain.PublicKey, "is already the key of catalogue «plain»" },
    };

    [Theory]
    [MemberData(nameof(BadManifests))]
    public void Publish_BadManifest_ClearProblemAndNothingWritten(string why, Action<JsonObject> spoil, string problem)
    {
        // The change is applied to a tree made for this row alone, so rows cannot affect one
        // another.
        var manifest = Manifest();
        spoil(manifest);
        WriteFolder(manifest);

        var error = Assert.Throws<ManifestException>(() => Publish());

        // Assert.True is used for its message, which shows the row's label together with the text
        // that was actually thrown.
        Assert.True(error.Message.Contains(problem, StringComparison.Ordinal), $"{why}: {error.Message}");
        // The lookup uses the key that the unspoiled manifest carries and finds nothing, so a
        // refused manifest leaves no configuration under it.
        Assert.Null(server.Service<CatalogueStore>().ConfigurationByPublicKey(_published.PublicKey));
    }

    [Fact]
    public void Publish_NoManifestOrBrokenJson_Refused()
    {
        // The folder exists but is empty, so the first refusal is about the missing manifest and
        // not about a missing folder.
        Directory.CreateDirectory(_folder);
        Assert.Contains("no manifest.json", Assert.Throws<ManifestException>(() => Publish()).Message);

        // The JSON stops after a key, with its brace still open; the message must give the line
        // and say so in plain words.
        File.WriteAllText(Path.Combine(_folder, CataloguePublisher.ManifestFile), "{ \"slug\": ");
        Assert.Contains("In manifest.json, line 1: the file ends before every { and [ is closed.", Assert.Throws<ManifestException>(() => Publish()).Message);
    }

    public void Dispose()
    {
        // A test that fails before it creates the folder leaves nothing to delete, and
        // Directory.Delete throws on a missing path.
        if (Directory.Exists(_folder))
        {
            Directory.Delete(_folder, recursive: true);
        }
    }

    // Each test publishes its own catalogue, so the tests of the class do not see each other's.
    readonly TestConfiguration _published = NewCatalogue();

    static TestConfiguration NewCatalogue()
    {
        // Twelve hexadecimal digits keep the slug in lower case, as the slug rule demands, and
        // make both slug and key unique. The key has to be unique because the publisher refuses
        // one that another catalogue holds.
        var id = Guid.NewGuid().ToString("N")[..12];
        return new("pub-" + id, "Pubblicato", "pub-key-" + id, "pub-secret", 21);
    }

    (PublishResult Result, string Output) Publish()
    {
        // Collects what the publisher prints, so tests can check the stars and warnings. If
        // Publish throws, the exception passes through and no output is returned.
        using var output = new StringWriter();
        // The stores come from the running server, so the API serves what is published here
        // without a restart or a copy.
        var publisher = new CataloguePublisher(server.Service<CatalogueWriter>(), server.Service<CatalogueStore>(), server.Service<AccountStore>(),
            server.Service<MediaStore>(), output);
        var result = publisher.Publish(_folder);
        return (result, output.ToString());
    }

    /// <summary>
    /// Writes the full set of files, good and bad, whatever the manifest says. Files the manifest
    /// does not name do not hinder publishing, as the good catalogue shows. It may be called again
    /// on the same folder, and then the new manifest replaces the old one.
    /// </summary>
    void WriteFolder(JsonObject manifest)
    {
        Directory.CreateDirectory(Path.Combine(_folder, "markers"));
        foreach (var page in new[] { "pagina", "ispezione" })
        {
            var file = Path.Combine(_folder, "markers", page + ".png");
            // Existing pages are kept, so a second call leaves the pictures as they were and only
            // the manifest differs between two publications.
            if (!File.Exists(file))
            {
                MarkerPageGenerator.Write(file, page, "prova");
            }
        }
        // The same page under an upper-case name, for the name check.
        File.Copy(Path.Combine(_folder, "markers", "pagina.png"), Path.Combine(_folder, "markers", "Pagina.png"), overwrite: true);
        // Enough of a beginning to be accepted as an MP4, unlike finto.mp4 below, which has the
        // right extension but holds HTML.
        File.WriteAllBytes(Path.Combine(_folder, "video.mp4"), [0, 0, 0, 24, .. "ftypisom"u8, 0, 0, 2, 0]);
        // Pages a browser would run, under their own names and under a picture's.
        File.WriteAllText(Path.Combine(_folder, "pagina.html"), Attack);
        File.WriteAllText(Path.Combine(_folder, "disegno.svg"), "<svg xmlns=\"http://www.w3.org/2000/svg\"><script>alert(1)</script></svg>");
        File.WriteAllText(Path.Combine(_folder, "codice.js"), "fetch('/console/catalogues')");
        File.WriteAllText(Path.Combine(_folder, "markers", "finta.png"), Attack);
        File.WriteAllText(Path.Combine(_folder, "finto.mp4"), Attack);
        File.WriteAllBytes(Path.Combine(_folder, "markers", "enorme.png"), HugePng(20_000, 20_000));
        File.WriteAllText(Path.Combine(_folder, CataloguePublisher.ManifestFile), manifest.ToJsonString());
    }

    // What a hostile publisher's page does when another publisher opens it on the console's origin.
    const string Attack = "<!DOCTYPE html><script>fetch('/console/catalogues').then(r => r.text())</script>";

    /// <summary>A PNG whose header declares the size; the server must refuse it from the header alone.</summary>
    static byte[] HugePng(int width, int height)
    {
        // Only the signature and the header chunk are written, with no pixel data after them, so a
        // file of a few dozen bytes claims 400 million pixels.
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, .. "IHDR"u8]);
        // PNG stores sizes as four bytes, highest first, and each cast keeps the lowest eight bits
        // after the shift. For 20,000 that gives 0, 0, 78, 32, since 78 * 256 + 32 = 20,000.
        png.Write([(byte)(width >> 24), (byte)(width >> 16), (byte)(width >> 8), (byte)width,
            (byte)(height >> 24), (byte)(height >> 16), (byte)(height >> 8), (byte)height, 8, 0, 0, 0, 0, 0, 0, 0, 0]);
        return png.ToArray();
    }

    /// <summary>
    /// Returns the node inside the tree and not a copy, so setting a key on it changes the manifest
    /// itself. The same holds for Content below.
    /// </summary>
    static JsonObject Marker(JsonObject manifest) => manifest["markers"]![0]!.AsObject();

    static JsonObject Content(JsonObject manifest) => manifest["contents"]![0]!.AsObject();

    /// <summary>
    /// Parses a new tree on each call, so a test may change its own freely. With two dollar signs,
    /// double braces insert a value and single braces are plain JSON. Values are inserted without
    /// escaping, so the catalogue's names and keys must not contain quotes or backslashes. The
    /// tests depend on the order of contents: video, link, audit.
    /// </summary>
    JsonObject Manifest() => JsonNode.Parse($$"""
        {
          "slug": "{{_published.Slug}}",
          "configuration": { "Nome": "{{_published.Nome}}", "PublicKey": "{{_published.PublicKey}}", "SecretKey": "{{_published.SecretKey}}",
                             "Applicazione": {{_published.Applicazione}} },
          "markers": [ { "image": "markers/pagina.png" } ],
          "checklists": [ { "title": "Giro", "markers": [ "markers/ispezione.png" ],
                            "assignedTo": [ { "email": "{{TestCatalogue.Auditor.Email}}" } ],
                            "items": [ { "Type": "Domanda", "Text": "Tutto bene?", "Items": [ { "Type": "Risposta", "Text": "Sì" } ] } ] } ],
          "contents": [
            { "marker": "pagina", "type": "video", "file": "video.mp4" },
            { "marker": "pagina", "type": "link", "url": "https://example.org/" },
            { "marker": "pagina", "type": "audit", "checklist": "Giro" }
          ]
        }
        """)!.AsObject();
}

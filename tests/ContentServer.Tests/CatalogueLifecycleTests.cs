/*
 * Builds a catalogue folder on disk, zips it into a draft and follows that draft through its
 * report, publishing, later edits, rollback and removal. Most steps call the server's services
 * directly; only the content ids are read over HTTP, as a reader would get them. Publish returns
 * the objections to a draft, so an empty result means that the catalogue went live. The server is
 * shared by the class, and each test keeps apart by its own folder, slug and publisher.
 */
using System.IO.Compression;
using System.Text.Json.Nodes;
using Mirebolt.ContentServer.Demo;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.PublisherConsole;
using Mirebolt.ContentServer.Publishing;
using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;
using OpenCvSharp;
using static Mirebolt.ContentServer.Tests.Support.ServerFixture;

namespace Mirebolt.ContentServer.Tests;

/// <summary>A catalogue's life through the console's drafts: checked, compared, consented to, published, rolled back, taken down.</summary>
public sealed class CatalogueLifecycleTests(ServerFixture server) : IClassFixture<ServerFixture>, IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each one starts with an empty folder, which
    /// Dispose deletes.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("mirebolt-lifecycle-").FullName;
    /// <summary>
    /// The prefix and ten hexadecimal digits. The public key, the media paths and the publisher's
    /// e-mail are all built from it, so catalogues of different tests do not collide on the shared
    /// server.
    /// </summary>
    readonly string _slug = "vita-" + Guid.NewGuid().ToString("N")[..10];
    PublisherSession? _session;

    [Fact]
    public async Task Upload_WithEveryKindOfProblem_OneReportListsThemAll()
    {
        // The steps below add faults to a valid two-page manifest. Their order matters, because
        // the report numbers entries from 1: the missing picture is the third marker and the
        // unknown kind the third content, after the two links.
        var manifest = Manifest(["poltrona", "divano"]);
        manifest["configuration"]!["Colore"] = "rosso";
        manifest["configuration"]!["Multilingua"] = true;
        manifest["configuration"]!["Lingue"] = new JsonArray("it", "en");
        manifest["markers"]!.AsArray().Add(new JsonObject { ["image"] = "markers/mancante.png" });
        manifest["contents"]!.AsArray().Add(new JsonObject { ["marker"] = "poltrona", ["type"] = "modello3d", ["file"] = "video.mp4" });
        // The catalogue declares Italian and English, and this page has a video only in Italian,
        // which gives a warning and not a problem.
        manifest["contents"]!.AsArray().Add(new JsonObject { ["marker"] = "poltrona", ["type"] = "video", ["file"] = "video.mp4", ["lingua"] = "it" });
        Page("poltrona");
        Page("divano");
        // An exact copy under another name, so the pair must be rated Identical. It can only be
        // made once Page has written the source picture.
        File.Copy(Path.Combine(_folder, "markers", "poltrona.png"), Path.Combine(_folder, "markers", "copia.png"));
        manifest["markers"]!.AsArray().Add(new JsonObject { ["image"] = "markers/copia.png" });
        Blank("bianca");
        manifest["markers"]!.AsArray().Add(new JsonObject { ["image"] = "markers/bianca.png" });

        var report = CatalogueDrafts.Report(await Upload(manifest));

        Assert.False(report.CanPublish, string.Join("\n", report.Problems));
        Assert.Contains(report.Problems, p => p.Contains("In manifest.json, line 8: «Colore» is not a field of «configuration»"));
        Assert.Contains("Page 3 names the file «markers/mancante.png», which is not in the zip.", report.Problems);
        Assert.Contains(report.Problems, p => p.Contains("Content 3 of page «poltrona» is of kind «modello3d», which is not a kind"));
        Assert.Contains(report.Warnings, w => w.Contains("Page «poltrona» has videos, but none in «en»"));
        // Only the nearly empty page counts as weak. The missing picture is reported as a problem
        // and does not turn up here.
        Assert.Equal(["markers/bianca.png"], report.Weak.Select(w => w.Image));
        Assert.NotNull(report.Weak[0].Picture);
        var pair = Assert.Single(report.Confused);
        Assert.Equal(["copia", "poltrona"], Names(pair));
        Assert.Equal("Identical", pair.Likeness);
        Assert.NotNull(pair.Picture);
    }

    [Fact]
    public async Task Upload_BrokenJson_SaysWhereInPlainWords()
    {
        Page("poltrona");
        File.WriteAllText(Path.Combine(_folder, "manifest.json"), "{\n  \"slug\": \"x\"\n  \"configuration\": {}\n}");

        // Null makes Upload keep the manifest written by hand above.
        var report = CatalogueDrafts.Report(await Upload(null));

        Assert.Equal(["In manifest.json, line 3: a comma is missing at the end of the line before, or here."], report.Problems);
    }

    [Fact]
    public async Task Draft_ComparedThenPublished_ThenRolledBack_KeepsContentIds()
    {
        var drafts = server.Service<CatalogueDrafts>();
        Page("poltrona");
        Page("divano");
        var first = await Upload(Manifest(["poltrona", "divano"]));
        // Nothing is live under this slug yet, so both pages count as added.
        Assert.Equal(["poltrona", "divano"], CatalogueDrafts.Report(first).Changes.Added);
        Assert.Empty(drafts.Publish(first, new HashSet<string>(), Session()));
        // Follows the manifest's order: index 0 is the link of poltrona, index 1 that of divano.
        var idsOfFirst = await ContentIds();

        Page("sedia");
        // The same name with another subtitle gives a different picture, so the page counts as
        // changed and not as removed and added.
        Page("divano", "ridisegnato");
        File.Delete(Path.Combine(_folder, "markers", "poltrona.png"));
        var second = Manifest(["divano", "sedia"]);
        var changes = CatalogueDrafts.Report(await Upload(second)).Changes;
        Assert.Equal(["sedia"], changes.Added);
        Assert.Equal(["poltrona"], changes.Removed);
        var divano = Assert.Single(changes.Changed);
        Assert.Equal("divano", divano.Page);
        Assert.Contains("a new picture of the page", divano.What);

        // The variable holds the version history, not a draft.
        var draft = server.Service<CatalogueHistory>();
        var configuration = server.Service<CatalogueStore>().ConfigurationBySlug(_slug)!;
        // Uploads the same folder again, since the earlier draft was only used for its report.
        Assert.Empty(drafts.Publish(await Upload(second), new HashSet<string>(), Session()));
        Assert.Equal(2, draft.Versions(configuration.Id).Count);
        // The page divano has moved from second to first place, yet its content must keep the id
        // it had at index 1.
        Assert.Equal([idsOfFirst[1]], (await ContentIds()).Take(1));

        Assert.Empty(drafts.Restore(configuration, draft.Version(configuration.Id, 1)!, Session()));

        // The page that stayed keeps its content, and so its views and likes; the page that came back is new.
        var idsRestored = await ContentIds();
        Assert.Equal(idsOfFirst[1], idsRestored[1]);
        Assert.NotEqual(idsOfFirst[0], idsRestored[0]);
        // Versions come newest first. Going back to version 1 adds a third version and leaves the
        // second in the history.
        Assert.Equal(["3", "2", "1"], draft.Versions(configuration.Id).Select(v => v.Number.ToString()));
        Assert.Equal("back to version 1", draft.Versions(configuration.Id)[0].Summary);
    }

    [Fact]
    public async Task Draft_WithAConfusedPair_WaitsForItsOwnTick()
    {
        var drafts = server.Service<CatalogueDrafts>();
        Page("poltrona");
        using (var image = Cv2.ImRead(Path.Combine(_folder, "markers", "poltrona.png")))
        using (var smaller = image.Resize(new Size(), 0.8, 0.8, InterpolationFlags.Area))
        {
            // At 80 percent of the size and recompressed as JPEG, the file shares neither bytes
            // nor dimensions with the source, so the likeness has to be found in the picture
            // itself. That is why NearIdentical is expected here and not Identical.
            Cv2.ImWrite(Path.Combine(_folder, "markers", "ricodificata.jpg"), smaller, new ImageEncodingParam(ImwriteFlags.JpegQuality, 70));
        }
        var manifest = Manifest(["poltrona"]);
        manifest["markers"]!.AsArray().Add(new JsonObject { ["image"] = "markers/ricodificata.jpg" });
        var draft = await Upload(manifest);
        var pair = Assert.Single(CatalogueDrafts.Report(draft).Confused);
        Assert.Equal("NearIdentical", pair.Likeness);

        // Without consent there is exactly one objection and nothing is stored, as the next line
        // checks.
        Assert.Single(drafts.Publish(draft, new HashSet<string>(), Session()));
        Assert.Null(server.Service<CatalogueStore>().ConfigurationBySlug(_slug));
        // The same draft goes through once the set holds the consent text of this pair, so a
        // refused attempt does not use the draft up.
        Assert.Empty(drafts.Publish(draft, new HashSet<string> { pair.Consent }, Session()));

        var markers = server.Service<CatalogueStore>().Markers(server.Service<CatalogueStore>().ConfigurationBySlug(_slug)!.Id, "");
        // Each marker names the other one: poltrona comes first and is confusable with
        // ricodificata, and the reverse.
        Assert.Equal(["ricodificata", "poltrona"], markers.Select(m => m.ConfusableWith));
        Assert.All(markers, m => Assert.True(m.Features > 0 && m.Spread > 0, m.ToString()));
    }

    [Fact]
    public async Task EditsInPlace_BecomeDraftsOfTheLiveVersion_CheckedAndComparedLikeUploads()
    {
        var drafts = server.Service<CatalogueDrafts>();
        var catalogue = server.Service<CatalogueStore>();
        Page("poltrona");
        Page("divano");
        Assert.Empty(drafts.Publish(await Upload(Manifest(["poltrona", "divano"])), new HashSet<string>(), Session()));
        var configuration = catalogue.ConfigurationBySlug(_slug)!;
        var ids = await ContentIds();
        // Redraws the picture in the test's folder only. The live catalogue keeps the old one
        // until the draft made from these bytes is published below.
        Page("poltrona", "nuova");
        var picture = File.ReadAllBytes(Path.Combine(_folder, "markers", "poltrona.png"));

        // Each edit starts from the live version and not from the draft before it, so each report
        // further down shows one change alone.
        var replaced = await drafts.Edit(configuration, new ReplaceMarkerPicture("poltrona", picture), Session(), CancellationToken.None);
        // Contents are counted from 1 within their page: this is the first of divano, although it
        // is the second of the catalogue.
        var readdressed = await drafts.Edit(configuration, new SetContentAddress(1, "divano", "https://example.org/nuovo"), Session(), CancellationToken.None);
        // Read from the media store because the file in the folder has already been redrawn and
        // would no longer match the live page.
        var livePicture = server.Service<MediaStore>().Read(_slug + "/markers/poltrona.png")!;
        // The page name comes from the file name, without its extension and in lower case, so this
        // becomes "copia".
        var copied = await drafts.Edit(configuration, new AddPage("Copia.png", livePicture, ""), Session(), CancellationToken.None);
        var removed = await drafts.Edit(configuration, new RemovePage("divano"), Session(), CancellationToken.None);

        var change = Assert.Single(CatalogueDrafts.Report(replaced).Changes.Changed);
        Assert.Equal("poltrona", change.Page);
        Assert.Equal(["a new picture of the page"], change.What);
        // A changed address is reported as one link added and one removed, not as an edited link.
        Assert.Equal(["added link «https://example.org/nuovo»", "removed link «https://example.org/divano»"],
            Assert.Single(CatalogueDrafts.Report(readdressed).Changes.Changed).What);
        Assert.Equal(["copia"], CatalogueDrafts.Report(copied).Changes.Added);
        var copy = Assert.Single(CatalogueDrafts.Report(copied).Confused);
        Assert.Equal(["copia", "poltrona"], Names(copy));
        Assert.Equal("Identical", copy.Likeness);
        Assert.Equal(["divano"], CatalogueDrafts.Report(removed).Changes.Removed);
        // The page has a single content, so number 7 does not exist and the edit throws instead of
        // making a draft.
        await Assert.ThrowsAsync<InvalidDataException>(() => drafts.Edit(configuration, new RemoveContent(7, "divano"), Session(), CancellationToken.None));

        Assert.Empty(drafts.Publish(replaced, new HashSet<string>(), Session()));
        Assert.Equal(picture, server.Service<MediaStore>().Read(_slug + "/markers/poltrona.png"));
        // Replacing a picture must leave the content ids as they were.
        Assert.Equal(ids, await ContentIds());
    }

    [Fact]
    public async Task EditInPlace_OfACatalogueSeededFromTheDemo_StartsFromItsFolder()
    {
        var drafts = server.Service<CatalogueDrafts>();
        var catalogue = server.Service<CatalogueStore>();
        // The folder has to lie where the demo seeder builds its catalogues, as the edit below
        // takes its starting point from there. It is outside the test's own folder, so Dispose
        // does not remove it and the finally block must.
        var seeded = Path.Combine(DemoSeeder.BuildFolderOf(server.Service<ServerOptions>()), _slug);
        Directory.CreateDirectory(Path.Combine(seeded, "markers"));
        MarkerPageGenerator.Write(Path.Combine(seeded, "markers", "poltrona.png"), "poltrona", "prova");
        File.WriteAllText(Path.Combine(seeded, "manifest.json"), Manifest(["poltrona"]).ToJsonString());
        try
        {
            // Publishes straight from the folder, without a draft or a publisher's session.
            new CataloguePublisher(server.Service<CatalogueWriter>(), catalogue, server.Service<AccountStore>(), server.Service<MediaStore>(), TextWriter.Null)
                .Publish(seeded);
            var configuration = catalogue.ConfigurationBySlug(_slug)!;
            // This publisher did not upload the catalogue, so it is given the right to it before
            // editing.
            server.Service<PublisherStore>().Grant(Session().Publisher.Id, configuration.Id);

            var renamed = await drafts.Edit(configuration, new RenameCatalogue("Vita nuova"), Session(), CancellationToken.None);

            Assert.Equal("Vita nuova", CatalogueDrafts.Report(renamed).Name);
            Assert.Empty(CatalogueDrafts.Report(renamed).Problems);
            // The rename is still a draft and adds no version. The only one in the history stands
            // for the seeded state.
            var first = Assert.Single(server.Service<CatalogueHistory>().Versions(configuration.Id));
            Assert.Equal("as seeded from the demo", first.Summary);
        }
        finally
        {
            Directory.Delete(seeded, recursive: true);
        }
    }

    [Fact]
    public async Task Unpublish_HidesFromReaders_Delete_RemovesCatalogueAndMedia()
    {
        var drafts = server.Service<CatalogueDrafts>();
        var catalogue = server.Service<CatalogueStore>();
        Page("poltrona");
        Assert.Empty(drafts.Publish(await Upload(Manifest(["poltrona"])), new HashSet<string>(), Session()));
        var configuration = catalogue.ConfigurationBySlug(_slug)!;

        // Hiding affects both the list and the lookup by public key, and it can be undone: the
        // catalogue is listed again once the flag is set back.
        catalogue.SetPublished(configuration.Id, false);
        Assert.DoesNotContain(catalogue.Configurations(), c => c.Slug == _slug);
        Assert.Null(catalogue.ConfigurationByPublicKey(_slug + "-key"));
        catalogue.SetPublished(configuration.Id, true);
        Assert.Contains(catalogue.Configurations(), c => c.Slug == _slug);

        drafts.Delete(configuration, keepEngagement: false);

        Assert.Null(catalogue.ConfigurationBySlug(_slug));
        // Deleting must also remove the stored pictures, not only the catalogue's record.
        Assert.Null(server.Service<MediaStore>().Read(_slug + "/markers/poltrona.png"));
    }

    /// <summary>
    /// Sorts the two names, so a test does not depend on which page of the pair was seen and which
    /// was found.
    /// </summary>
    static string[] Names(ConfusedPairLine pair) => [.. new[] { pair.Seen, pair.Found }.Order(StringComparer.Ordinal)];

    /// <summary>
    /// Zips the whole folder as it stands, so pictures left from an earlier upload go along unless
    /// the test deletes them. With a null manifest, the manifest.json already in the folder is
    /// used.
    /// </summary>
    async Task<DraftRecord> Upload(JsonObject? manifest)
    {
        if (manifest is not null)
        {
            // Indented so that each field has a line of its own, which the line numbers in the
            // reports rely on.
            File.WriteAllText(Path.Combine(_folder, "manifest.json"), manifest.ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
        }
        // Present in each zip so that manifest entries naming this file find it and only their
        // other faults are reported.
        File.WriteAllBytes(Path.Combine(_folder, "video.mp4"), [0, 0, 0, 24]);
        var zip = new MemoryStream();
        ZipFile.CreateFromDirectory(_folder, zip);
        // Writing leaves the stream at its end, so it is rewound before the draft is read from it.
        zip.Position = 0;
        return await server.Service<CatalogueDrafts>().Create(zip, Session(), CancellationToken.None);
    }

    /// <summary>
    /// Creates the publisher on first use and then returns the same session, so that uploads, edits
    /// and publishing within a test are all done by one publisher.
    /// </summary>
    PublisherSession Session()
    {
        if (_session is null)
        {
            var publishers = server.Service<PublisherStore>();
            var email = _slug + "@editore.example";
            publishers.Upsert(email, PasswordHasher.Hash("password-lifecycle"), DateTimeOffset.UnixEpoch);
            _session = new PublisherSession(publishers.ByEmail(email)!, "form-token");
        }
        return _session;
    }

    void Page(string name, string subtitle = "prova") =>
        MarkerPageGenerator.Write(Path.Combine(_folder, "markers", name + ".png"), name, subtitle);

    /// <summary>
    /// Draws one small letter on an almost white page, 400 wide and 600 high, which leaves too
    /// little detail to recognise and gets the page reported as weak.
    /// </summary>
    void Blank(string name)
    {
        using var blank = new Mat(600, 400, MatType.CV_8UC3, Scalar.All(250));
        Cv2.PutText(blank, "x", new Point(180, 300), HersheyFonts.HersheySimplex, 2, Scalar.All(20), 3);
        Cv2.ImWrite(Path.Combine(_folder, "markers", name + ".png"), blank);
    }

    /// <summary>
    /// Returns the ids in the order of the server's answer, and tests compare them by position. The
    /// key, the secret and application 31 must match what Manifest writes, or the call is not for
    /// this catalogue.
    /// </summary>
    async Task<List<long>> ContentIds() =>
        (await server.PostJson("api/contenuti", [("key", B64(_slug + "-key")), ("secretkey", B64("s")), ("applicazione", B64("31")),
            ("piattaforma", B64("android")), ("categoria", "")]))
        .GetProperty("Contents").EnumerateArray().Select(r => r.GetProperty("Id").GetInt64()).ToList();

    /// <summary>Pages and one link each.</summary>
    JsonObject Manifest(string[] pages) => new()
    {
        ["slug"] = _slug,
        ["configuration"] = new JsonObject { ["Nome"] = "Vita", ["PublicKey"] = _slug + "-key", ["SecretKey"] = "s", ["Applicazione"] = 31 },
        ["markers"] = new JsonArray(pages.Select(p => (JsonNode)new JsonObject { ["image"] = $"markers/{p}.png" }).ToArray()),
        ["contents"] = new JsonArray(pages.Select(p => (JsonNode)new JsonObject { ["marker"] = p, ["type"] = "link", ["url"] = "https://example.org/" + p }).ToArray()),
    };

    /// <summary>
    /// Runs after each test, also when it failed. It removes the folder only; what was published
    /// stays on the shared server.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);
}

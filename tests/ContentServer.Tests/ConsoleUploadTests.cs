/*
 * Tests publishing through the console from end to end, along with the audit trail, deletion, the
 * quota and the refusal of malformed zips. The Upload helper carries most of them: it posts a zip,
 * follows the redirect to the draft, accepts the listed markers, publishes, and returns the final
 * status and page, or those of the first step that did not redirect. The tests share one server
 * and, mostly, Anna's account with its quota and audit trail. They therefore publish under random
 * slugs and assert on rows or records that belong to their own slug.
 */
using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using Mirebolt.ContentServer.Demo;
using Mirebolt.ContentServer.PublisherConsole;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Tests;

/// <summary>Publishing through the console's upload as hostile publishers would: at once, over their quota, with odd zips.</summary>
public sealed partial class ConsoleTests
{
    /// <summary>
    /// One generated page picture serves every catalogue zip here, made on first use. The generator
    /// writes to a path, so the bytes pass through a uniquely named temporary file that is deleted
    /// at once.
    /// </summary>
    static readonly Lazy<byte[]> MarkerPage = new(() =>
    {
        var file = Path.Combine(Path.GetTempPath(), "mirebolt-upload-page-" + Guid.NewGuid().ToString("N") + ".png");
        MarkerPageGenerator.Write(file, "pagina", "caricata");
        var bytes = File.ReadAllBytes(file);
        File.Delete(file);
        return bytes;
    });

    [Fact]
    public async Task Pages_RunScriptsOnlyFromTheConsolesAssets_NeverFromMedia()
    {
        using var page = await new Browser(server).Get("console/signin");

        var policy = page.Headers.GetValues("Content-Security-Policy").Single();
        // The space in "script-src " keeps longer directive names with the same beginning from
        // matching, and Single fails if the directive is missing or repeated. The exact comparison
        // that follows means that one further source in the directive fails the test.
        var scripts = policy.Split(';').Select(d => d.Trim()).Single(d => d.StartsWith("script-src ", StringComparison.Ordinal));
        Assert.Equal($"script-src {server.BaseUrl}console/assets/", scripts);
    }

    [Fact]
    public async Task Upload_SameNewSlugByTwoPublishersAtOnce_OnlyOneOwnsIt()
    {
        using var anna = new Browser(server);
        using var bruno = new Browser(server);
        await anna.SignIn(Anna);
        await bruno.SignIn(Bruno);
        // How two simultaneous requests interleave differs from run to run, so the race is
        // repeated three times, each with a slug nobody has used.
        for (var attempt = 0; attempt < 3; attempt++)
        {
            var slug = "conteso-" + Guid.NewGuid().ToString("N")[..8];

            // Each side runs the whole way from upload to publish. The loser may be turned away at
            // either step, since Upload returns the first answer that is not a redirect.
            var answers = await Task.WhenAll(Upload(anna, CatalogueZipOf(slug, "anna")), Upload(bruno, CatalogueZipOf(slug, "bruno")));

            // Either publisher may win, so the statuses are sorted before comparing: 200 comes
            // before 422.
            Assert.Equal([HttpStatusCode.OK, HttpStatusCode.UnprocessableEntity], answers.Select(a => a.Status).Order());
            Assert.Contains("belongs to a catalogue that is not yours", answers.Single(a => a.Status != HttpStatusCode.OK).Page);
            var configuration = server.Service<CatalogueStore>().ConfigurationBySlug(slug)!;
            // Ownership is read from the grants, not from the HTTP answers. Exactly one of the two
            // may hold the new catalogue, and its name, taken from the uploaded manifest, must be
            // that same publisher's.
            var owners = new[] { Anna, Bruno }.Where(p => server.Service<PublisherStore>().IsGranted(
                server.Service<PublisherStore>().ByEmail(p.Email)!.Id, configuration.Id)).ToList();
            var winner = Assert.Single(owners);
            // The catalogue is the winner's, its files too: the loser wrote nothing.
            Assert.Equal(winner == Anna ? "anna" : "bruno", configuration.Nome);
            Assert.Equal(MarkerPage.Value, server.Service<MediaStore>().Read(slug + "/markers/pagina.png"));
        }
    }

    [Fact]
    public async Task AuditTrail_SignInAndPublish_RowsPerCatalogueAndPerPublisher_OnlyForTheOwner()
    {
        using var anna = new Browser(server);
        await anna.SignIn(Anna);
        // A fresh slug gives the catalogue an empty trail, which is why exactly one row can be
        // demanded below the header.
        var slug = "tracciato-" + Guid.NewGuid().ToString("N")[..8];
        Assert.Equal(HttpStatusCode.OK, (await Upload(anna, CatalogueZipOf(slug, "anna"))).Status);

        using var catalogueCsv = await anna.Get($"console/catalogues/{slug}/activity.csv");
        var rows = Lines(await catalogueCsv.Content.ReadAsStringAsync());
        Assert.Equal("When (UTC),Who,What,From", rows[0]);
        // The address is escaped so that its dots match only dots. The anchors make the row hold
        // nothing beyond time, publisher, action and client address.
        Assert.Matches($@"^\d{{4}}-\d\d-\d\d \d\d:\d\d:\d\d,{Regex.Escape(Anna.Email)},published,127\.0\.0\.1$", Assert.Single(rows[1..]));
        using var mine = await anna.Get("console/activity.csv");
        var own = Lines(await mine.Content.ReadAsStringAsync());
        // The publisher's own trail has a catalogue column where the catalogue's has the person; a
        // sign-in leaves it empty, hence the two commas. Anna's other tests add rows here too, so
        // the check is for presence and not for an exact list.
        Assert.Contains(own, r => r.EndsWith($",published,{slug},127.0.0.1", StringComparison.Ordinal));
        Assert.Contains(own, r => r.EndsWith(",signed in,,127.0.0.1", StringComparison.Ordinal));

        using var bruno = new Browser(server);
        await bruno.SignIn(Bruno);
        foreach (var path in new[] { $"console/catalogues/{slug}/activity", $"console/catalogues/{slug}/activity.csv" })
        {
            using var refused = await bruno.Get(path);
            Assert.Equal(HttpStatusCode.Forbidden, refused.StatusCode);
        }
        // Bruno may open his own trail, unlike the catalogue's, but it must not mention a slug
        // that belongs to Anna.
        using var brunos = await bruno.Get("console/activity.csv");
        Assert.DoesNotContain(slug, await brunos.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task AuditTrail_CatalogueActions_OneRowEachWhereTheySucceed_NoneWhereRefused()
    {
        using var anna = new Browser(server);
        await anna.SignIn(Anna);
        var slug = "azioni-" + Guid.NewGuid().ToString("N")[..8];
        Assert.Equal(HttpStatusCode.OK, (await Upload(anna, CatalogueZipOf(slug, "prima"))).Status);
        // Publishing twice leaves an earlier version to roll back to. There are far fewer than
        // nine, so restoring version 9 can serve as the 404 case.
        Assert.Equal(HttpStatusCode.OK, (await Upload(anna, CatalogueZipOf(slug, "seconda"))).Status);
        var root = $"console/catalogues/{slug}";
        // One token, read once, serves all the posts below, so it is not used up by a form. The
        // order of the steps matters: republish needs the unpublish before it, and the successful
        // delete comes last because it removes the catalogue the others act on.
        var token = await anna.FormToken(root);

        // Each step: the form it posts, the answer, and the row it leaves (null: none).
        (string Path, (string, string)[] Fields, HttpStatusCode Answer, string? Row)[] steps =
        [
            ($"{root}/versions/9/restore", [], HttpStatusCode.NotFound, null),
            ($"{root}/versions/1/restore", [], HttpStatusCode.Redirect, "rolled back to version 1"),
            ($"{root}/unpublish", [], HttpStatusCode.Redirect, AuditTrail.Unpublished),
            ($"{root}/republish", [], HttpStatusCode.Redirect, AuditTrail.Republished),
            ($"{root}/edit", [("action", "rename"), ("name", "terza")], HttpStatusCode.Redirect, "edited as a draft: rename"),
            ($"{root}/edit", [("action", "no-such-change")], HttpStatusCode.UnprocessableEntity, null),
            ($"{root}/delete", [("confirm", "not-the-slug"), ("engagement", "remove")], HttpStatusCode.UnprocessableEntity, null),
            ($"{root}/delete", [("confirm", slug)], HttpStatusCode.UnprocessableEntity, null),
            ($"{root}/delete", [("confirm", slug), ("engagement", "remove")], HttpStatusCode.Redirect, AuditTrail.Deleted),
        ];
        // Delete needs both the slug typed correctly and a choice about the engagement; the two
        // refused attempts each lack one of them. The message names the path and fields, since a
        // bare status would not tell which step of the loop failed.
        foreach (var (path, fields, answer, _) in steps)
        {
            using var response = await anna.Post(path, [(ConsoleSessions.FormTokenField, token), .. fields]);
            Assert.True(answer == response.StatusCode, $"{path} {string.Join(",", fields)}: {response.StatusCode}");
        }

        // The rows outlive the deleted catalogue: the publisher's own trail still names it, newest first.
        using var mine = await anna.Get("console/activity.csv");
        // The columns are time, action, catalogue and address, so index 1 is the action. The plain
        // split works because none of these actions contains a comma. Reversing turns newest first
        // into the order in which the steps ran.
        var rows = Lines(await mine.Content.ReadAsStringAsync()).Where(r => r.Contains($",{slug},", StringComparison.Ordinal))
            .Select(r => r.Split(',')[1]).Reverse();
        // Two publishes plus the five steps that name a row make seven. Comparing the whole
        // sequence also proves that the four refused steps left nothing.
        Assert.Equal([AuditTrail.Published, AuditTrail.Published, .. steps.Where(s => s.Row is not null).Select(s => s.Row!)], rows);
    }

    /// <summary>
    /// Runs the same deletion with both choices. Catalogue, media and versions must go either way;
    /// only the engagement and the pages that show it depend on the choice.
    /// </summary>
    [Theory]
    [InlineData("keep")]
    [InlineData("remove")]
    public async Task Delete_KeepsOrRemovesTheEngagementAsChosen_AndFreesTheSlug(string engagement)
    {
        using var anna = new Browser(server);
        await anna.SignIn(Anna);
        var slug = "tomba-" + Guid.NewGuid().ToString("N")[..8];
        // The zip with a link is used because a view is recorded against a content, and a
        // catalogue with markers alone would have none to take.
        Assert.Equal(HttpStatusCode.OK, (await Upload(anna, CatalogueZipWithLink(slug, "prima"))).Status);
        var catalogue = server.Service<CatalogueStore>();
        var report = server.Service<EngagementReport>();
        var configuration = catalogue.ConfigurationBySlug(slug)!;
        // The id, key and picture path are read before the deletion, because afterwards the slug
        // no longer leads to them.
        var markerPicture = catalogue.Markers(configuration.Id, "")[0].MediaPath;
        server.Service<EngagementStore>().AddView(catalogue.Contents(configuration.Id, "")[0].Id, "lettore@example.org", "", DateTimeOffset.UtcNow);
        var root = $"console/catalogues/{slug}";

        using (var deleted = await anna.Post($"{root}/delete", [(ConsoleSessions.FormTokenField, await anna.FormToken(root)), ("confirm", slug), ("engagement", engagement)]))
        {
            Assert.Equal(HttpStatusCode.Redirect, deleted.StatusCode);
        }

        // Gone for readers and for the console's lists, with its media and versions, whichever the choice.
        Assert.Null(catalogue.ConfigurationBySlug(slug));
        // Unpublished catalogues are included in this lookup and the next, so a catalogue that was
        // merely hidden would fail here.
        Assert.DoesNotContain(catalogue.Configurations(unpublishedToo: true), c => c.Id == configuration.Id);
        Assert.Null(catalogue.ConfigurationByPublicKey(configuration.PublicKey, unpublishedToo: true));
        Assert.Null(server.Service<MediaStore>().Read(markerPicture));
        Assert.Empty(server.Service<CatalogueHistory>().Versions(configuration.Id));
        Assert.DoesNotContain(server.Service<MediaAccessStore>().ReferencedPaths(), p => p.Path == markerPicture);
        var deletedPage = $"console/deleted/{configuration.Id}";
        var kept = engagement == "keep";
        // The list links to the page of the deleted catalogue exactly when its engagement was
        // kept.
        Assert.Equal(kept, (await (await anna.Get("console/catalogues")).Content.ReadAsStringAsync()).Contains(deletedPage, StringComparison.Ordinal));
        // The view was stored moments ago, so a window of one day on either side holds it: 1 when
        // kept, 0 when removed.
        Assert.Equal(kept ? 1 : 0, report.Totals(configuration.Id, DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1)).Views);
        using (var page = await anna.Get(deletedPage))
        {
            // With the engagement removed the page answers 403, not 404, just as it does for a
            // publisher who has no right to it.
            Assert.Equal(kept ? HttpStatusCode.OK : HttpStatusCode.Forbidden, page.StatusCode);
        }
        // A day of margin on both sides keeps the view inside the range even if the test runs
        // across midnight UTC.
        var days = $"?from={DateTime.UtcNow.AddDays(-1):yyyy-MM-dd}&to={DateTime.UtcNow.AddDays(1):yyyy-MM-dd}";
        using (var csv = await anna.Get(deletedPage + "/views-per-marker.csv" + days))
        {
            Assert.Equal(kept ? HttpStatusCode.OK : HttpStatusCode.Forbidden, csv.StatusCode);
            // The row ends with the marker's name and its count, here the single view added above.
            if (kept) Assert.Contains(",pagina,1", await csv.Content.ReadAsStringAsync());
        }

        // The slug is free for the organisation: a new catalogue under it starts with nothing of the deleted one.
        Assert.Equal(HttpStatusCode.OK, (await Upload(anna, CatalogueZipWithLink(slug, "seconda"))).Status);
        var again = catalogue.ConfigurationBySlug(slug)!;
        Assert.Equal(0, report.Totals(again.Id, DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddDays(1)).Views);
        if (kept)
        {
            // Kept figures stay attached to the old id, so the new catalogue must have a different
            // one or it would inherit them. This is asserted only for "keep", because after a
            // removal there is nothing to inherit.
            Assert.NotEqual(configuration.Id, again.Id);
            using var stillThere = await anna.Get(deletedPage);
            Assert.Equal(HttpStatusCode.OK, stillThere.StatusCode);
            // Reusing the slug leaves the old page open to Anna, and keeping the figures does not
            // open it to Bruno.
            using var bruno = new Browser(server);
            await bruno.SignIn(Bruno);
            using var others = await bruno.Get(deletedPage);
            Assert.Equal(HttpStatusCode.Forbidden, others.StatusCode);
        }
        // Gone again, so that Anna's other tests stay within her quota.
        using var gone = await anna.Post($"{root}/delete", [(ConsoleSessions.FormTokenField, await anna.FormToken(root)), ("confirm", slug), ("engagement", "remove")]);
        Assert.Equal(HttpStatusCode.Redirect, gone.StatusCode);
    }

    /// <summary>
    /// The content refers to its marker as pagina, the picture's file name without folder or
    /// extension. In this raw string only doubled braces interpolate, so the single ones remain
    /// JSON.
    /// </summary>
    static byte[] CatalogueZipWithLink(string slug, string nome) => Zip(
        ("manifest.json", System.Text.Encoding.UTF8.GetBytes($$"""
            { "slug": "{{slug}}", "configuration": { "Nome": "{{nome}}", "PublicKey": "{{slug}}-{{nome}}", "SecretKey": "s", "Applicazione": 31 },
              "markers": [ { "image": "markers/pagina.png" } ],
              "contents": [ { "marker": "pagina", "type": "link", "url": "https://example.org/pagina" } ] }
            """)),
        ("markers/pagina.png", MarkerPage.Value));

    /// <summary>
    /// The CSV ends its last row with a line break too, so empty pieces are dropped; otherwise a
    /// check for a single row would count one more.
    /// </summary>
    static string[] Lines(string csv) => csv.Split("\r\n", StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public async Task Upload_WhileAnotherOfTheSamePublisherRuns_Refused()
    {
        using var anna = new Browser(server);
        await anna.SignIn(Anna);
        var admission = server.Service<UploadAdmission>();
        // Anna's upload slot is taken directly from the service, which makes the overlap certain
        // and needs no slow upload or timing. It has to be released with Finish before the last
        // upload, or that one would be refused as well.
        var running = admission.TryStart(server.Service<PublisherStore>().ByEmail(Anna.Email)!.Id)!;

        var second = await Upload(anna, CatalogueZipOf("secondo-" + Guid.NewGuid().ToString("N")[..8], "anna"));
        admission.Finish(running);
        var after = await Upload(anna, CatalogueZipOf("dopo-" + Guid.NewGuid().ToString("N")[..8], "anna"));

        Assert.Equal(HttpStatusCode.TooManyRequests, second.Status);
        Assert.Contains("still running", second.Page);
        Assert.Equal(HttpStatusCode.OK, after.Status);
    }

    [Fact]
    public async Task Upload_OverThePublishersQuota_RefusedBeforeUnpacking()
    {
        using var anna = new Browser(server);
        await anna.SignIn(Anna);
        // One byte over the quota is too much whatever Anna already stores. The content is random
        // because zeros would compress so well that the zip would be refused for its ratio, with a
        // different message.
        var big = new byte[Server.QuotaBytes + 1];
        new Random(3).NextBytes(big);

        var refused = await Upload(anna, Zip(("manifest.json", "{ \"slug\": \"grande\" }"u8.ToArray()), ("video.mp4", big)));

        Assert.Equal(HttpStatusCode.UnprocessableEntity, refused.Status);
        Assert.Contains("together they may hold", refused.Page);
        // The enumeration throws if the uploads folder does not exist, so this asserts a folder
        // that is present and empty, with no unpacked remains.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(server.DataFolder, "uploads")));
    }

    /// <summary>
    /// These fail in different places: a file and a folder cannot share the name d on disk, the
    /// link would lead writes out of the folder, and the last two, one short and one of 4096 bytes,
    /// are not archives.
    /// </summary>
    public static TheoryData<string, byte[]> OddZips => new()
    {
        { "a file and a folder of one name", Zip(("manifest.json", "{}"u8.ToArray()), ("d", [1]), ("d/x.png", [1])) },
        { "a link to a folder", ZipWithLink("documenti", "/etc") },
        { "a short file that is no zip", "not a zip at all"u8.ToArray() },
        { "a longer file that is no zip", Encoding.UTF8.GetBytes(new string('x', 4096)) },
    };

    [Theory]
    [MemberData(nameof(OddZips))]
    public async Task Upload_OddZip_RefusedWithoutAServerPath(string why, byte[] zip)
    {
        using var anna = new Browser(server);
        await anna.SignIn(Anna);

        var refused = await Upload(anna, zip);

        Assert.True(refused.Status == HttpStatusCode.UnprocessableEntity, why);
        // Errors from the file system or the zip library often quote full paths; the page shown to
        // the publisher must not contain the server's data folder.
        Assert.DoesNotContain(server.DataFolder, refused.Page);
    }

    /// <summary>The whole road: the upload, then its draft published with every weak or confused marker accepted.</summary>
    async Task<(HttpStatusCode Status, string Page)> Upload(Browser browser, byte[] zip)
    {
        // The token from the catalogue list serves both the upload and the publish post further
        // down.
        var token = await browser.FormToken("console/catalogues");
        using var form = new MultipartFormDataContent
        {
            { new StringContent(token), ConsoleSessions.FormTokenField },
            { new ByteArrayContent(zip), "catalogue", "catalogo.zip" },
        };
        using var response = await browser.Send(HttpMethod.Post, "console/upload", form);
        // Success at this step is a redirect to the draft, so another status ends the run, and its
        // page carries the reason the tests look for.
        if (response.StatusCode != HttpStatusCode.Redirect)
        {
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        // The leading slash is trimmed to give a path relative to the base address, like the paths
        // the tests write themselves.
        var draft = response.Headers.Location!.OriginalString.TrimStart('/');
        using var draftPage = await browser.Get(draft);
        // The draft page lists one accept value for each marker that needs consent. The values
        // come out of HTML attributes, so they are decoded before Post encodes them again; a draft
        // without such markers sends the token alone.
        var consents = ConsentField().Matches(await draftPage.Content.ReadAsStringAsync()).Select(m => ("accept", System.Net.WebUtility.HtmlDecode(m.Groups[1].Value)));
        using var published = await browser.Post(draft + "/publish", [(ConsoleSessions.FormTokenField, token), .. consents]);
        if (published.StatusCode != HttpStatusCode.Redirect)
        {
            return (published.StatusCode, await published.Content.ReadAsStringAsync());
        }
        // A 200 from Upload therefore means that the catalogue's own page opened after publishing,
        // not merely that the zip was taken in.
        using var catalogue = await browser.Get(published.Headers.Location!.OriginalString.TrimStart('/'));
        return (catalogue.StatusCode, await catalogue.Content.ReadAsStringAsync());
    }

    [System.Text.RegularExpressions.GeneratedRegex("name=\"accept\" value=\"([^\"]+)\"")]
    private static partial System.Text.RegularExpressions.Regex ConsentField();

    /// <summary>
    /// The public key joins slug and name, so two publishers racing for one slug collide on the
    /// slug alone and not on the key as well.
    /// </summary>
    static byte[] CatalogueZipOf(string slug, string nome) => Zip(
        ("manifest.json", System.Text.Encoding.UTF8.GetBytes($$"""
            { "slug": "{{slug}}", "configuration": { "Nome": "{{nome}}", "PublicKey": "{{slug}}-{{nome}}", "SecretKey": "s", "Applicazione": 31 },
              "markers": [ { "image": "markers/pagina.png" } ] }
            """)),
        ("markers/pagina.png", MarkerPage.Value));

    /// <summary>
    /// Builds a zip whose first entry is a symbolic link and whose second lies beneath the link's
    /// name. An unpacker that created the link and followed it would write the second file into the
    /// target folder.
    /// </summary>
    static byte[] ZipWithLink(string name, string target)
    {
        var buffer = new MemoryStream();
        using (var archive = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            var link = archive.CreateEntry(name);
            // The upper 16 bits of the external attributes hold the Unix file mode, here a
            // symbolic link with full permissions. The entry's content is then the path the link
            // points to.
            link.ExternalAttributes = 0xA1FF << 16;
            // The inner block closes the link's stream before the next entry is opened, since
            // Create mode allows one open entry at a time.
            using (var stream = link.Open())
            {
                stream.Write(System.Text.Encoding.UTF8.GetBytes(target));
            }
            using var file = archive.CreateEntry(name + "/passwd").Open();
            file.Write([1]);
        }
        return buffer.ToArray();
    }
}

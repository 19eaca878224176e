/*
 * Sends the catalogue calls (markers, contents, document download, error report) over HTTP to the
 * server of one ServerFixture, which xUnit shares between the tests of this class. The forms are
 * built from a TestCatalogue's Keys plus extra fields, with text such as the category encoded by
 * B64. PostJson is used where the JSON answer matters, and Post where the status or the raw text
 * does. The error test also reads the stores through server.Service, to see what the call left
 * behind.
 */
using System.Text.Json;
using Mirebolt.ContentServer.Storage;
using static Mirebolt.ContentServer.Tests.Support.ServerFixture;

namespace Mirebolt.ContentServer.Tests;

public sealed class CatalogueTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// An empty category selects the whole catalogue, so both markers come back in this order.
    /// "vuota" has no markers and gives an empty list.
    /// </summary>
    [Theory]
    [InlineData("", new[] { "cucina.png", "bagno.png" })]
    [InlineData("cucina", new[] { "cucina.png" })]
    [InlineData("vuota", new string[0])]
    public async Task Markers_OfTheCategory_WithAbsoluteUrlsOnThisPort(string category, string[] expected)
    {
        var answer = await server.PostJson("api/marker", [.. Keys(TestCatalogue.Categorised), ("categoria", B64(category))]);

        var markers = answer.GetProperty("Markers").EnumerateArray().ToList();
        Assert.Equal(expected, markers.Select(m => m.GetProperty("Nome").GetString()));
        // For "vuota" this loop has nothing to run on, so the list comparison above is the whole
        // check of that case.
        foreach (var marker in markers)
        {
            Assert.Equal("db-casa", marker.GetProperty("Database").GetString());
            Assert.Equal(4, marker.GetProperty("Length").GetInt64());
            Assert.StartsWith(server.BaseUrl + "media/m/", marker.GetProperty("Url").GetString());
        }
    }

    [Fact]
    public async Task Contents_RowsInOrderWithEveryKey_MediaAsAddresses_AuditAsIdCommaTitle()
    {
        var token = await server.Login(TestCatalogue.Auditor);
        using var response = await server.Post("api/contenuti",
            [.. Keys(TestCatalogue.Reserved), ("piattaforma", B64("android")), ("categoria", ""), ("session", token)]);
        var text = await response.Content.ReadAsStringAsync();

        // The raw text is compared before parsing, to pin the wrapper name, the absence of
        // whitespace and Id as the first key.
        Assert.StartsWith("{\"Contents\":[{\"Id\":", text);
        var rows = JsonDocument.Parse(text).RootElement.GetProperty("Contents").EnumerateArray().ToList();
        // This compares sequences, so a missing, extra, renamed or moved key fails.
        Assert.Equal(["Id", "Database", "Marker", "Lingua", "Content", "Tipo", "IsChromakey", "Versioning"],
            rows[0].EnumerateObject().Select(p => p.Name));
        Assert.Equal(["video", "audit"], rows.Select(r => r.GetProperty("Tipo").GetString()));
        // Just the start is compared, because the value after "?t=" is not known to the test.
        Assert.StartsWith(server.BaseUrl + "media/v/video.mp4?t=", rows[0].GetProperty("Content").GetString());
        Assert.True(rows[0].GetProperty("IsChromakey").GetBoolean());
        Assert.Equal("manuale", rows[1].GetProperty("Marker").GetString());
        // An audit row carries "id,title" instead of an address: a content of "7,Ispezione" would
        // split into "7" and "Ispezione".
        var audit = rows[1].GetProperty("Content").GetString()!.Split(',');
        Assert.True(long.Parse(audit[0]) > 0);
        Assert.Equal("Ispezione", audit[1]);
    }

    [Fact]
    public async Task Contents_LinkKeepsItsAddress_CategoryFilters()
    {
        var plain = await server.PostJson("api/contenuti", [.. Keys(TestCatalogue.Plain), ("piattaforma", B64("android")), ("categoria", "")]);
        var bagno = await server.PostJson("api/contenuti", [.. Keys(TestCatalogue.Categorised), ("piattaforma", B64("android")), ("categoria", B64("bagno"))]);

        // The second row is the link. It comes back with its space unescaped and without the
        // server's address in front, unlike the media rows.
        Assert.Equal("https://example.org/a b", plain.GetProperty("Contents")[1].GetProperty("Content").GetString());
        Assert.Equal("testo", bagno.GetProperty("Contents").EnumerateArray().Single().GetProperty("Tipo").GetString());
    }

    [Theory]
    [InlineData("api/marker")]
    [InlineData("api/contenuti")]
    [InlineData("api/download")]
    [InlineData("api/error")]
    public async Task CatalogueCalls_WrongApplicationIdOrKeys_Unauthorized_EmptyForm_BadRequest(string path)
    {
        (string, string)[] otherApplication = [("key", B64("plain-key")), ("secretkey", B64("plain-secret")), ("applicazione", B64("12"))];
        (string, string)[] foreignSecret = [("key", B64("plain-key")), ("secretkey", B64("casa-secret")), ("applicazione", B64("11"))];

        // Each form breaks one thing: the first has matching keys but application 12 instead of
        // 11, the second the right application but another catalogue's secret. The platform and
        // error fields are filled in so that a 401 is not hidden by a 400 for a missing field.
        using var wrongApplication = await server.Post(path, [.. otherApplication, ("piattaforma", B64("android")), ("error", "{}")]);
        using var wrongSecret = await server.Post(path, [.. foreignSecret, ("piattaforma", B64("android")), ("error", "{}")]);
        using var empty = await server.Post(path);

        Assert.Equal(HttpStatusCode.Unauthorized, wrongApplication.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, wrongSecret.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, empty.StatusCode);
        await server.AssertStillServing();
    }

    /// <summary>
    /// A category's own document wins over the catalogue's. "bagno" gets doc.pdf, the same answer
    /// as no category at all.
    /// </summary>
    [Theory]
    [InlineData("", "doc.pdf")]
    [InlineData("cucina", "doc-cucina.pdf")]
    [InlineData("bagno", "doc.pdf")]
    public async Task Download_TheCategoryDocumentOrTheCatalogueOne(string category, string file)
    {
        var answer = await server.PostJson("api/download", [.. Keys(TestCatalogue.Categorised), ("categoria", B64(category))]);

        Assert.Equal(file, answer.GetProperty("file").GetString());
        Assert.Equal(server.BaseUrl + "media/" + file, answer.GetProperty("url").GetString());
    }

    [Fact]
    public async Task Download_CatalogueWithoutDocument_NotFound()
    {
        // The session is valid and the keys match, so the 404 speaks of the missing document and
        // not of access.
        var token = await server.Login(TestCatalogue.Auditor);
        using var response = await server.Post("api/download", [.. Keys(TestCatalogue.Reserved), ("categoria", ""), ("session", token)]);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Error_ReportIsKeptAsSent()
    {
        // The report goes out as plain JSON, not Base64. Its accented letter and its quotes would
        // show up any re-encoding or reformatting on the way to the store.
        const string report = """{"Source":"LoadMarkerManager : OnError","Message":"rete giù","Stacktrace":""}""";

        using var response = await server.Post("api/error", [.. Keys(TestCatalogue.Plain), ("piattaforma", B64("android")), ("error", report)]);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        var configuration = server.Service<CatalogueStore>().ConfigurationByPublicKey("plain-key")!;
        Assert.Contains(report, server.Service<EngagementStore>().ErrorReports(configuration.Id));
    }
}

/*
 * Drives the content server over HTTP to check who may read a catalogue and the media files it
 * names. The tests post form fields to the API, take media addresses or tokens from the JSON, then
 * request files with a plain GET and compare status codes. One fixture, with its server and its
 * clock, is shared by the whole class, so a clock moved by one test stays moved for those after
 * it. Tests that need a live session therefore log in for themselves and do not depend on order.
 */
using System.Text.Json;
using static Mirebolt.ContentServer.Tests.Support.ServerFixture;

namespace Mirebolt.ContentServer.Tests;

/// <summary>A configuration that needs a login serves its catalogue and its files only to a valid session.</summary>
public sealed class AccessTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Holds the fields common to the catalogue requests; callers append only "session", so a
    /// different outcome can come only from the session value.
    /// </summary>
    static readonly (string, string)[] ReservedCatalogue =
        [.. Keys(TestCatalogue.Reserved), ("piattaforma", B64("android")), ("categoria", "")];

    [Theory]
    [InlineData("api/marker", "")]
    [InlineData("api/contenuti", "")]
    [InlineData("api/download", "")]
    [InlineData("api/contenuti", "not-a-token")]
    public async Task LoginOnlyCatalogue_WithoutAValidSession_Unauthorized(string path, string session)
    {
        using var response = await server.Post(path, [.. ReservedCatalogue, ("session", session)]);

        Assert.Equal(HttpStatusCode.Unauthorized, response.StatusCode);
    }

    [Fact]
    public async Task LoginOnlyCatalogue_WithASession_ServedWithSignedMediaAddresses()
    {
        var token = await server.Login(TestCatalogue.Auditor);

        var markers = await server.PostJson("api/marker", [.. ReservedCatalogue, ("session", token)]);
        var contents = await server.PostJson("api/contenuti", [.. ReservedCatalogue, ("session", token)]);

        var markerUrl = markers.GetProperty("Markers")[0].GetProperty("Url").GetString()!;
        var videoUrl = contents.GetProperty("Contents")[0].GetProperty("Content").GetString()!;
        // Only the prefix is compared because the text after "?t=" differs with the token issued.
        Assert.StartsWith(server.BaseUrl + "media/m/pagina.png?t=", markerUrl);
        Assert.StartsWith(server.BaseUrl + "media/v/video.mp4?t=", videoUrl);
        // The GET adds no session field: the token inside the address is what admits the request.
        Assert.Equal(HttpStatusCode.OK, await Status(markerUrl));
    }

    [Fact]
    public async Task PublicCatalogue_NoSession_UnsignedAddresses()
    {
        var markers = await server.PostJson("api/marker", [.. Keys(TestCatalogue.Plain), ("categoria", "")]);

        // Equality on the whole address, not a prefix, proves that no "?t=" was appended.
        Assert.Equal(server.BaseUrl + "media/m/pagina.png", markers.GetProperty("Markers")[0].GetProperty("Url").GetString());
    }

    [Fact]
    public async Task ReservedFile_OnlyWithItsOwnUnexpiredToken()
    {
        var token = await server.Login(TestCatalogue.Auditor);
        // The email goes as plain text here, whereas the api/session call in the logout test wraps
        // it in B64.
        var checklists = await server.PostJson("api/audit/schede",
            [.. AuditKeys(TestCatalogue.Reserved), ("email", TestCatalogue.Auditor.Email), ("session", token)]);
        // Single throws unless the checklists hold exactly one marker between them, so adding
        // another to the test data breaks this line.
        var signed = checklists.GetProperty("schede").EnumerateArray()
            .SelectMany(s => s.GetProperty("markers").EnumerateArray()).Select(m => m.GetString()!).Single();
        // Skips the three characters of "?t=": an address ending in "?t=1000.abc" yields
        // "1000.abc", which then splits into expiry "1000" and mac "abc".
        var link = signed[(signed.IndexOf("?t=", StringComparison.Ordinal) + 3)..];
        var (expiry, mac) = (link.Split('.')[0], link.Split('.')[1]);

        Assert.Equal(HttpStatusCode.OK, await Status(signed));
        Assert.Equal(HttpStatusCode.Forbidden, await Status("media/m/ispezione.png"));
        // Raises the expiry but keeps the old mac (1000.abc becomes 4600.abc), so it passes only
        // if the mac covers the expiry.
        Assert.Equal(HttpStatusCode.Forbidden, await Status("media/m/ispezione.png?t=" + (long.Parse(expiry) + 3600) + "." + mac));
        // The false mac keeps the true one's length, so a length check alone cannot explain the
        // refusal.
        Assert.Equal(HttpStatusCode.Forbidden, await Status("media/m/ispezione.png?t=" + expiry + "." + new string('A', mac.Length)));
        // A token valid for one file must not open another.
        Assert.Equal(HttpStatusCode.Forbidden, await Status("media/riservata/stampa.png?t=" + link));
        Assert.Equal(HttpStatusCode.NotFound, await Status("media/m//ispezione.png?t=" + link));
        // Must stay after the checks above, which need the token unexpired; moving the clock
        // avoids a real wait.
        server.Clock.Advance(TimeSpan.FromHours(3));
        Assert.Equal(HttpStatusCode.Forbidden, await Status(signed));
    }

    /// <summary>
    /// No token is sent in these cases. The reserved catalogue hands out pagina.png with a
    /// signature, yet the file opens without one because the public catalogue names it too.
    /// </summary>
    [Theory]
    [InlineData("media/riservata/stampa.png", HttpStatusCode.Forbidden)]
    [InlineData("media/m/pagina.png", HttpStatusCode.OK)]
    [InlineData("media/cover.png", HttpStatusCode.OK)]
    public async Task Media_InTheLoginFolderReserved_FilesAPublicCatalogueNamesStayPublic(string path, HttpStatusCode expected)
    {
        Assert.Equal(expected, await Status(path));
    }

    // Other spellings of the reserved "riservata/stampa.png": each is refused as an address, or is the file's own
    // spelling once Kestrel has resolved it and meets the gate; none passes as the file.
    [Theory]
    [InlineData("Media/riservata/stampa.png")]
    [InlineData("MEDIA/riservata/stampa.png")]
    [InlineData("media/riservata%5Cstampa.png")]
    [InlineData("media/riservata%5cstampa.png")]
    [InlineData("media/riservata%2Fstampa.png")]
    [InlineData("media/riservata%2fstampa.png")]
    [InlineData("media/riservata%252Fstampa.png")]
    [InlineData("media//riservata/stampa.png")]
    [InlineData("media/riservata//stampa.png")]
    [InlineData("media/%2e/riservata/stampa.png")]
    [InlineData("media/m/%2e%2e/riservata/stampa.png")]
    [InlineData("media/riservata/stampa.png%00")]
    public async Task ReservedFile_UnderAnotherSpelling_Refused(string alias)
    {
        // Without this option Uri would tidy the path before sending, turning "m/%2e%2e/riservata"
        // into "riservata", and the server would never see the alias.
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(server.BaseUrl + alias, new UriCreationOptions { DangerousDisablePathAndQueryCanonicalization = true }));

        using var response = await server.Http.SendAsync(request);

        Assert.Contains(response.StatusCode, new[] { HttpStatusCode.NotFound, HttpStatusCode.Forbidden, HttpStatusCode.BadRequest });
    }

    [Fact]
    public async Task Logout_EndsTheSessionOnTheServer()
    {
        var token = await server.Login(TestCatalogue.Other);
        // Asks the server about the same token before and after logout, so the change in its
        // answer can be put down to the logout.
        var check = (string t) => server.PostJson("api/session",
            [.. Keys(TestCatalogue.Reserved), ("email", B64(TestCatalogue.Other.Email)), ("session", t), ("remember", B64("1"))]);
        Assert.True((await check(token)).GetProperty("IsValid").GetBoolean());

        var logout = await server.PostJson("api/logout", [.. Keys(TestCatalogue.Reserved), ("session", token)]);
        // Repeating the logout with an ended token must still report IsValid true, so here that
        // flag does not mean the session is alive.
        var again = await server.PostJson("api/logout", [.. Keys(TestCatalogue.Reserved), ("session", token)]);

        Assert.True(logout.GetProperty("IsValid").GetBoolean());
        Assert.True(again.GetProperty("IsValid").GetBoolean());
        Assert.False((await check(token)).GetProperty("IsValid").GetBoolean());
        // The catalogue endpoint must refuse the ended token as well, not just the session check.
        using var contents = await server.Post("api/contenuti", [.. ReservedCatalogue, ("session", token)]);
        Assert.Equal(HttpStatusCode.Unauthorized, contents.StatusCode);
    }

    /// <summary>
    /// Accepts absolute addresses taken from the JSON and relative ones such as "media/cover.png";
    /// the latter rely on the client's BaseAddress.
    /// </summary>
    async Task<HttpStatusCode> Status(string url)
    {
        using var response = await server.Http.GetAsync(url);
        return response.StatusCode;
    }
}

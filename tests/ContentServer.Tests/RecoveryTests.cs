/*
 * Follows password recovery from the request to the mailed link, the reset page and the new
 * password. Mails are not sent anywhere the tests must reach: they are read back from the server's
 * Outbox, and the link found there is opened like a user would. The server and its outbox are
 * shared by the tests of the class, so each looks only for mails that are new or addressed to its
 * own user.
 */
using System.Net;
using Mirebolt.ContentServer.Storage;
using static Mirebolt.ContentServer.Tests.Support.ServerFixture;

namespace Mirebolt.ContentServer.Tests;

public sealed class RecoveryTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Recovery_KnownAndUnknownAddress_AnsweredAlike_MailOnlyForTheKnownOne()
    {
        // Other tests may already have caused mails, so the ones present now are subtracted later
        // and only this test's own remain.
        var before = server.Service<Outbox>().Messages();

        // The spaces around the address are deliberate: the mail must still go to the trimmed one.
        using var known = await server.Http.GetAsync(LimitTests.RecoveryQuery("  auditor@test.example "));
        using var unknown = await server.Http.GetAsync(LimitTests.RecoveryQuery("nessuno@test.example"));

        Assert.Equal(known.StatusCode, unknown.StatusCode);
        Assert.Equal(HttpStatusCode.OK, known.StatusCode);
        // Status and body must both be equal, or the answer would reveal whether an address has an
        // account.
        Assert.Equal(await known.Content.ReadAsStringAsync(), await unknown.Content.ReadAsStringAsync());
        var added = server.Service<Outbox>().Messages().Except(before).ToList();
        Assert.Contains("To: auditor@test.example", Assert.Single(added));
    }

    [Fact]
    public async Task Recovery_AddressWithPlusAndKeysWithPlus_ReachTheServerIntact()
    {
        // Guards the test itself. An unescaped + in a query is read as a space, so the key's
        // Base64 text must contain one for the case to mean anything. The & in the address below
        // would likewise cut the parameter short if it were not escaped.
        Assert.Contains('+', B64(TestCatalogue.PlusKey));

        using var response = await server.Http.GetAsync(LimitTests.RecoveryQuery("a+b&c@test.example"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Contains("\"IsValid\":true", await response.Content.ReadAsStringAsync());
    }

    [Theory]
    [InlineData("api/recupera?email=a%40test.example&key=eA%3D%3D&secretkey=eA%3D%3D&applicazione=MTM%3D", HttpStatusCode.Unauthorized)]
    [InlineData("api/recupera?email=a%40test.example", HttpStatusCode.BadRequest)]
    public async Task Recovery_WrongOrMissingKeys_Refused(string query, HttpStatusCode expected)
    {
        using var response = await server.Http.GetAsync(query);

        Assert.Equal(expected, response.StatusCode);
    }

    [Fact]
    public async Task Recovery_LinkFromTheMail_SetsANewPassword_EndsOldSessions_WorksOnce()
    {
        // A user of its own, because the test changes the password and the shared users must keep
        // theirs.
        var user = new TestUser("recupero@test.example", "vecchia-password", "recupero");
        var register = await server.PostJson("api/registrazione",
        [
            .. Keys(TestCatalogue.Plain), ("username", B64(user.Username)), ("password", B64(user.Password)), ("email", B64(user.Email)),
            ("cognome", B64("C")), ("nome", B64("N")), ("citta", B64("X")), ("telefono", B64("1")),
        ]);
        Assert.True(register.GetProperty("IsValid").GetBoolean());
        // Opened before the reset, so that the end of the test can show it no longer works.
        var oldSession = await server.Login(user);
        using (await server.Http.GetAsync(LimitTests.RecoveryQuery(user.Email)))
        {
        }
        var mail = server.Service<Outbox>().Messages().Single(m => m.Contains("To: " + user.Email));
        // Mail lines may end in CR LF; splitting on the line feed leaves the carriage return,
        // which Trim removes.
        var link = mail.Split('\n').Single(l => l.StartsWith("http", StringComparison.Ordinal)).Trim();
        // Takes the text after the first equals sign, so ?token=abc gives abc. This holds while
        // the token is the link's only parameter and contains no equals sign.
        var token = new Uri(link).Query.Split('=')[1];

        // The order matters: opening the page must not use up the token, the first post must, and
        // the second post with the same token must fail.
        using var page = await server.Http.GetAsync(link);
        using var reset = await server.Post("recupero", ("token", token), ("password", "nuova-password"));
        using var replay = await server.Post("recupero", ("token", token), ("password", "terza-password"));

        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Equal(HttpStatusCode.OK, reset.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, replay.StatusCode);
        Assert.NotEmpty(await server.Login(user with { Password = "nuova-password" }));
        var session = await server.PostJson("api/session",
            [.. Keys(TestCatalogue.Reserved), ("email", B64(user.Email)), ("session", oldSession), ("remember", B64("1"))]);
        Assert.False(session.GetProperty("IsValid").GetBoolean());
    }

    [Fact]
    public async Task ResetPage_CarriesTheConsolesProtectiveHeaders_RefusesACommonPassword()
    {
        using var page = await server.Http.GetAsync("recupero?token=abc");
        using var common = await server.Post("recupero", ("token", "abc"), ("password", "password"));

        Assert.Contains("frame-ancestors 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Contains("default-src 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
        Assert.Equal("no-store", page.Headers.CacheControl?.ToString());
        Assert.Equal("no-referrer", page.Headers.GetValues("Referrer-Policy").Single());
        Assert.Equal("nosniff", page.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Equal(HttpStatusCode.BadRequest, common.StatusCode);
        // The accented letter may arrive as an HTML entity, so the page is decoded before the
        // search. The text also shows that the password was the reason given, although the token
        // is made up.
        Assert.Contains("tra le più usate", WebUtility.HtmlDecode(await common.Content.ReadAsStringAsync()));
    }
}

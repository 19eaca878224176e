/*
 * Exercises the audit calls over HTTP: listing a user's checklists, fetching one by id, and
 * starting and stopping an audit. Tests log in first, because the session token decides whose
 * checklists are seen, and look up ids through the list call where they need them. The server is
 * shared by the class, so what one test stores remains on it. The stored answers are read straight
 * from the server's own stores, as the list only shows whether a checklist is done.
 */
using System.Text.Json;
using Mirebolt.ContentServer.Storage;
using static Mirebolt.ContentServer.Tests.Support.ServerFixture;

namespace Mirebolt.ContentServer.Tests;

public sealed class AuditTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    static readonly (string, string)[] Header = AuditKeys(TestCatalogue.Reserved);

    [Fact]
    public async Task Checklists_OnlyTheSessionUsersOwn_WithBodyAsJsonTextAndMarkerAddresses()
    {
        var token = await server.Login(TestCatalogue.Auditor);

        var answer = await server.PostJson("api/audit/schede", [.. Header, ("email", TestCatalogue.Auditor.Email), ("session", token)]);
        // An empty e-mail is accepted, as the session already identifies the user. The result must
        // hold the same number of checklists as the call with the address.
        var byTypedEmpty = await server.PostJson("api/audit/schede", [.. Header, ("email", ""), ("session", token)]);

        var schede = answer.GetProperty("schede").EnumerateArray().ToList();
        Assert.Equal(["Ispezione", "Già fatta"], schede.Select(s => s.GetProperty("title").GetString()));
        Assert.Equal([false, true], schede.Select(s => s.GetProperty("done").GetBoolean()));
        // Compares the names as a sequence, so adding, renaming or reordering a field of the
        // answer fails here.
        Assert.Equal(["id", "title", "content", "markers", "done"], schede[0].EnumerateObject().Select(p => p.Name));
        // The content is a string that itself holds JSON, not a nested object, so it has to be
        // parsed a second time.
        var body = JsonDocument.Parse(schede[0].GetProperty("content").GetString()!).RootElement;
        Assert.Equal("Domanda", body[0].GetProperty("Type").GetString());
        // Marker addresses are absolute and end in a t parameter, whose value is left unchecked by
        // comparing only the start.
        Assert.StartsWith(server.BaseUrl + "media/m/ispezione.png?t=", schede[0].GetProperty("markers")[0].GetString());
        Assert.Equal(2, byTypedEmpty.GetProperty("schede").GetArrayLength());
    }

    /// <summary>
    /// Without a session the answer is 401. With a valid session but another user's address it is
    /// 403, so the e-mail, when given, has to agree with the session.
    /// </summary>
    public static TheoryData<string, string, bool, HttpStatusCode> Refusals => new()
    {
        { "no session", TestCatalogue.Auditor.Email, false, HttpStatusCode.Unauthorized },
        { "someone else's e-mail", TestCatalogue.Other.Email, true, HttpStatusCode.Forbidden },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task AuditCalls_WithoutTheUsersSession_Refused(string why, string email, bool withSession, HttpStatusCode expected)
    {
        var token = await server.Login(TestCatalogue.Auditor);
        // The lookup needs a valid token even in the row without a session. Only the array below
        // decides whether the tested calls send one.
        var id = await ChecklistId("Ispezione", token);
        (string, string)[] session = withSession ? [("session", token)] : [];

        // The forms are otherwise complete, with a real checklist id and an empty list of answers,
        // so that the session or the e-mail is what gets refused.
        foreach (var (path, fields) in new (string, (string, string)[])[]
                 {
                     ("api/audit/schede", [("email", email)]),
                     ("api/audit/start", [("email", email), ("schedaId", id.ToString())]),
                     ("api/audit/stop", [("email", email), ("schedaId", id.ToString()), ("result", "[]")]),
                 })
        {
            using var response = await server.Post(path, [.. Header, .. fields, .. session]);
            Assert.True(expected == response.StatusCode, $"{why}: {path} gave {response.StatusCode}");
        }
        await server.AssertStillServing();
    }

    [Fact]
    public async Task AuditCalls_WrongSecret_Unauthorized()
    {
        var token = await server.Login(TestCatalogue.Auditor);

        // The token is valid and the empty e-mail is allowed, which leaves the secret as the only
        // wrong value. The field is spelled secretKey here, with a capital K, unlike in the login
        // form.
        using var wrong = await server.Post("api/audit/schede", ("key", B64(TestCatalogue.Reserved.PublicKey)), ("secretKey", B64("x")),
            ("email", ""), ("session", token));

        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
    }

    [Fact]
    public async Task Checklist_ById_OnlyWhenAssignedToTheSessionUser()
    {
        var auditor = await server.Login(TestCatalogue.Auditor);
        var other = await server.Login(TestCatalogue.Other);
        var id = await ChecklistId("Ispezione", auditor);

        var own = await server.PostJson("api/audit/scheda", [.. Header, ("id", id.ToString()), ("title", "Ispezione"), ("session", auditor)]);
        // The same id with another user's session gives an empty list, while an id that is not a
        // number gives status 400.
        var foreign = await server.PostJson("api/audit/scheda", [.. Header, ("id", id.ToString()), ("title", "Ispezione"), ("session", other)]);
        using var badId = await server.Post("api/audit/scheda", [.. Header, ("id", "dodici"), ("title", "x"), ("session", auditor)]);

        Assert.Equal(id, own.GetProperty("schede").EnumerateArray().Single().GetProperty("id").GetInt64());
        Assert.Equal(0, foreign.GetProperty("schede").GetArrayLength());
        Assert.Equal(HttpStatusCode.BadRequest, badId.StatusCode);
    }

    [Fact]
    public async Task StartAndStop_StoreTheAnswers_OnceOnly_AndOnlyWellFormedOnes()
    {
        var token = await server.Login(TestCatalogue.Auditor);
        var id = await ChecklistId("Ispezione", token);
        (string, string)[] who = [("email", TestCatalogue.Auditor.Email), ("schedaId", id.ToString()), ("session", token)];
        // The escaped quotes and accented letters make it visible if the server rewrites the text,
        // since the stored answers are compared with this string character by character.
        const string result = """[{"q":"Ok? \"sì\"","a":"Sì"}]""";

        using var start = await server.Post("api/audit/start", [.. Header, .. who]);
        // The question is a number and the answer is missing. This comes before the valid stop on
        // purpose: the refused attempt must not use up the single stop allowed.
        using var malformed = await server.Post("api/audit/stop", [.. Header, .. who, ("result", """[{"q":1}]""")]);
        using var stop = await server.Post("api/audit/stop", [.. Header, .. who, ("result", result)]);
        // Repeats the accepted stop exactly and must get 409, so answers once stored are not
        // replaced.
        using var again = await server.Post("api/audit/stop", [.. Header, .. who, ("result", result)]);
        var after = await server.PostJson("api/audit/schede", [.. Header, ("email", ""), ("session", token)]);

        Assert.Equal(HttpStatusCode.OK, start.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, malformed.StatusCode);
        Assert.Equal(HttpStatusCode.OK, stop.StatusCode);
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);
        var user = server.Service<AccountStore>().UserByEmail(TestCatalogue.Auditor.Email)!;
        Assert.Equal(result, server.Service<AuditStore>().Result(id, user.Id));
        Assert.True(after.GetProperty("schede").EnumerateArray().Single(s => s.GetProperty("id").GetInt64() == id).GetProperty("done").GetBoolean());
    }

    [Fact]
    public async Task StartAndStop_ChecklistOfAnotherUser_NotFound()
    {
        var auditor = await server.Login(TestCatalogue.Auditor);
        var other = await server.Login(TestCatalogue.Other);
        // This id exists but is assigned to the other user, and the auditor gets 404 for it, both
        // on start and on stop.
        var othersId = (await server.PostJson("api/audit/schede", [.. Header, ("email", ""), ("session", other)]))
            .GetProperty("schede")[0].GetProperty("id").GetInt64();

        using var start = await server.Post("api/audit/start", [.. Header, ("email", ""), ("schedaId", othersId.ToString()), ("session", auditor)]);
        using var stop = await server.Post("api/audit/stop",
            [.. Header, ("email", ""), ("schedaId", othersId.ToString()), ("result", "[]"), ("session", auditor)]);

        Assert.Equal(HttpStatusCode.NotFound, start.StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, stop.StatusCode);
    }

    /// <summary>
    /// Finds the id by title among the checklists of the token's user. Single throws when the title
    /// is missing or occurs twice, so a test can't go on with the wrong checklist.
    /// </summary>
    async Task<long> ChecklistId(string title, string token) =>
        (await server.PostJson("api/audit/schede", [.. Header, ("email", ""), ("session", token)]))
        .GetProperty("schede").EnumerateArray().Single(s => s.GetProperty("title").GetString() == title).GetProperty("id").GetInt64();
}

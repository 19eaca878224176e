/*
 * Checks what the statistics routes store for views, viewing times and likes, and which requests
 * they refuse. Each test finds a content's id by logging in and listing a catalogue, posts forms
 * to the server, then compares the status, the answer or the stored rows. The server and its
 * database are shared by the whole class, so exact totals hold only while no other test writes to
 * the same content in the same way.
 */
using System.Text.Json;
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Storage;
using static Mirebolt.ContentServer.Tests.Support.ServerFixture;

namespace Mirebolt.ContentServer.Tests;

public sealed class StatisticsTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    static readonly TestConfiguration Reserved = TestCatalogue.Reserved;

    [Fact]
    public async Task Counter_CountsEveryView_TheUserOnlyWithTheirOwnSession_AnAnonymousOneByItsDeviceId()
    {
        var id = await ContentId(Reserved, 0);
        var auditor = await server.Login(TestCatalogue.Auditor);
        var other = await server.Login(TestCatalogue.Other);
        var device = new string('7', 32);
        (string, string)[] named = [.. KeyPair(Reserved), ("email", B64(TestCatalogue.Auditor.Email)), ("content", B64(id.ToString())), ("device", B64(device))];

        // The five forms are, in order: no user and no device, a user without a session, the same
        // user with someone else's session, the user with their own session, and a device value
        // that is an e-mail address. All are accepted; they differ only in what is stored.
        foreach (var form in new[] { [.. KeyPair(Reserved), ("email", ""), ("content", B64(id.ToString()))], named,
                     [.. named, ("session", other)], [.. named, ("session", auditor)],
                     [.. KeyPair(Reserved), ("email", ""), ("content", B64(id.ToString())), ("device", B64("mario@example.com"))] })
        {
            using var response = await server.Post("api/statistics/counter", form);
            Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        }

        // Without the user's own session a view is anonymous, counted by the device; a signed-in one never keeps it.
        Assert.Equal([("", ""), ("", device), ("", device), (TestCatalogue.Auditor.Email, ""), ("", "")], Views(id));
    }

    [Theory]
    [InlineData("content of another catalogue", "plain", HttpStatusCode.NotFound)]
    [InlineData("content not a number", "dodici", HttpStatusCode.BadRequest)]
    public async Task Counter_BadContent_Refused(string why, string content, HttpStatusCode expected)
    {
        // The word "plain" is swapped for a real id from the Plain catalogue, so the content
        // exists but not under the Reserved keys, which gives 404. "dodici" goes out as it is and
        // fails as a number with 400.
        var value = content == "plain" ? (await ContentId(TestCatalogue.Plain, 0)).ToString() : content;

        using var response = await server.Post("api/statistics/counter", [.. KeyPair(Reserved), ("email", ""), ("content", B64(value))]);

        Assert.True(expected == response.StatusCode, why);
    }

    [Fact]
    public async Task Timer_AddsTheViewingTimes_BadJsonRefused()
    {
        var id = await ContentId(Reserved, 0);
        // The second entry names a content the catalogue lacks. The batch must still be accepted
        // and the 12.5 seconds of the first entry kept.
        var counters = JsonSerializer.Serialize(new[] { new { item = id, time = 12.5, active = true }, new { item = 999_999L, time = 1.0, active = false } });

        using var good = await server.Post("api/statistics/timer", [.. KeyPair(Reserved), ("email", ""), ("counters", counters)]);
        using var bad = await server.Post("api/statistics/timer", [.. KeyPair(Reserved), ("email", ""), ("counters", "[{")]);

        Assert.Equal(HttpStatusCode.OK, good.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, bad.StatusCode);
        Assert.Equal(12.5, server.Service<EngagementStore>().ViewSeconds(id));
    }

    [Fact]
    public async Task Timer_PoisonedTimesDropped_OversizedBatchRefused_RowsCountAgainstTheWriteLimit()
    {
        // Row 1 is used because the other timer test expects exactly 12.5 seconds on row 0 of the
        // same server.
        var id = await ContentId(Reserved, 1);
        string Timers(params double[] times) => JsonSerializer.Serialize(times.Select(t => new { item = id, time = t, active = false }));
        // The full batches come from an address of their own, so the limit they use up is not that
        // of the client the other tests share.
        using var flooder = server.ClientFrom("127.0.0.5");
        Task<HttpResponseMessage> Send(HttpClient client, string counters) =>
            client.PostAsync("api/statistics/timer", Form([.. KeyPair(Reserved), ("email", ""), ("counters", counters)]));

        // Of these four only 30 may be stored: the others are far too large, negative, or one
        // second longer than a day. The request itself still succeeds.
        using var poisoned = await Send(server.Http, Timers(1e308, -5, 86_401, 30));
        using var oversized = await Send(server.Http, Timers(Enumerable.Repeat(1.0, StatisticsEndpoints.MaxTimersPerRequest + 1).ToArray()));
        var full = Timers(Enumerable.Repeat(1.0, StatisticsEndpoints.MaxTimersPerRequest).ToArray());
        using var first = await Send(flooder, full);
        using var second = await Send(flooder, full);
        // Three requests are far below the fixture's 100_000 writes per minute, so this refusal
        // shows that rows are counted. Two full batches must fit the limit and three must not;
        // keep that true when changing either number.
        using var third = await Send(flooder, full);

        Assert.Equal(HttpStatusCode.OK, poisoned.StatusCode);
        Assert.Equal(HttpStatusCode.BadRequest, oversized.StatusCode);
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], new[] { first, second, third }.Select(r => r.StatusCode));
        // The total is the 30 from the first request plus two full batches of one second each. The
        // oversized batch and the third full one must leave nothing behind, not even part of their
        // rows.
        Assert.Equal(30 + 2 * StatisticsEndpoints.MaxTimersPerRequest, server.Service<EngagementStore>().ViewSeconds(id));
    }

    [Fact]
    public async Task Like_WithTheUsersSession_ChangesAndReportsTheStateInBase64()
    {
        var id = (await ContentId(Reserved, 0)).ToString();
        var token = await server.Login(TestCatalogue.Auditor);
        (string, string)[] form = [.. KeyPair(Reserved), ("email", B64(TestCatalogue.Auditor.Email)), ("content", B64(id))];

        var before = await Text("api/statistics/checklike", [.. form, ("session", token)]);
        var liked = await Text("api/statistics/like", [.. form, ("like", B64("1")), ("session", token)]);
        // The token goes out in Base64 here and raw in the other calls, and both forms have to be
        // accepted.
        var check = await Text("api/statistics/checklike", [.. form, ("session", B64(token))]);
        // Taking the like back leaves the shared server as this test found it.
        var unliked = await Text("api/statistics/like", [.. form, ("like", B64("0")), ("session", token)]);

        Assert.Equal(["0", "1", "1", "0"], new[] { before, liked, check, unliked }.Select(UnB64));
    }

    public static TheoryData<string, bool, string, HttpStatusCode> BadLikes => new()
    {
        { "no session", false, TestCatalogue.Auditor.Email, HttpStatusCode.Unauthorized },
        { "another user's session", true, TestCatalogue.Auditor.Email, HttpStatusCode.Forbidden },
        { "no e-mail", true, "", HttpStatusCode.Unauthorized },
    };

    [Theory]
    [MemberData(nameof(BadLikes))]
    public async Task Like_WithoutTheUsersOwnSession_Refused(string why, bool withSession, string email, HttpStatusCode expected)
    {
        var id = (await ContentId(Reserved, 0)).ToString();
        var othersToken = await server.Login(TestCatalogue.Other);
        // The same form goes to both routes, so reading a like is held to the same session rule as
        // changing it.
        List<(string, string)> form = [.. KeyPair(Reserved), ("email", email.Length == 0 ? "" : B64(email)), ("content", B64(id)), ("like", B64("1"))];
        if (withSession)
        {
            form.Add(("session", othersToken));
        }

        using var like = await server.Post("api/statistics/like", [.. form]);
        using var check = await server.Post("api/statistics/checklike", [.. form]);

        Assert.True(expected == like.StatusCode, why);
        Assert.True(expected == check.StatusCode, why);
        await server.AssertStillServing();
    }

    async Task<string> Text(string path, (string, string)[] form)
    {
        // Returns the body undecoded; the caller turns the Base64 into "0" or "1".
        using var response = await server.Post(path, form);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await response.Content.ReadAsStringAsync();
    }

    List<(string Email, string Device)> Views(long contentId)
    {
        using var db = server.Service<ContentDatabase>().Connect();
        // Ordering by id gives the rows in the order they were posted, which the expected list
        // relies on.
        return db.Query("SELECT email, device FROM views WHERE content_id = $c ORDER BY id", r => (r.GetString(0), r.GetString(1)), ("$c", contentId));
    }

    async Task<long> ContentId(TestConfiguration configuration, int row)
    {
        // Reserved is seeded with login required, so the listing is asked for with a session.
        // Other is used for every configuration, and row is the position in the returned list.
        var token = await server.Login(TestCatalogue.Other, configuration);
        var answer = await server.PostJson("api/contenuti",
            [.. Keys(configuration), ("piattaforma", B64("android")), ("categoria", ""), ("session", token)]);
        return answer.GetProperty("Contents")[row].GetProperty("Id").GetInt64();
    }
}

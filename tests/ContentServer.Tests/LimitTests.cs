/*
 * Checks the server's limits on calls, failed logins and body size, using a server whose limits
 * are small enough to reach in a few requests. The constants are passed to the server in
 * LimitedServer.Adjust and also set the number of requests and the expected answers, so the two
 * sides stay equal. A typical test uses up a limit, expects the next request to be refused, and
 * then checks that other calls are still answered.
 */
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Storage;
using static Mirebolt.ContentServer.Tests.Support.ServerFixture;

namespace Mirebolt.ContentServer.Tests;

/// <summary>A server with small limits, one per test, since every limit leaves state behind.</summary>
public sealed class LimitTests : IAsyncLifetime
{
    const int AccountCalls = 6;
    const int AvailabilityCalls = 3;
    const int ErrorReportsPerAddress = 4;
    /// <summary>
    /// Must lie above the limit per address but below twice that limit; otherwise the second
    /// address in the error report test would not meet both accepted and refused calls.
    /// </summary>
    const int ErrorReportsPerKey = 6;
    const int RecoveryCalls = 2;
    const int FailedLogins = 3;
    /// <summary>
    /// xUnit creates the class anew for every test case, each row of a theory included, so every
    /// case has its own server with fresh counters.
    /// </summary>
    readonly LimitedServer _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    [Theory]
    [InlineData("api/login", AccountCalls)]
    [InlineData("api/session", AccountCalls)]
    [InlineData("api/logout", AccountCalls)]
    [InlineData("api/check", AvailabilityCalls)]
    [InlineData("api/registrazione", AvailabilityCalls)]
    public async Task AccountCalls_OverThePerClientLimit_TooManyRequests_OtherCallsStillServed(string path, int limit)
    {
        var statuses = new List<HttpStatusCode>();
        // Runs to the limit inclusive, one request more than allowed: with 6, the seventh is the
        // one to be refused.
        for (var i = 0; i <= limit; i++)
        {
            using var response = await _server.Post(path, Keys(TestCatalogue.Reserved));
            statuses.Add(response.StatusCode);
        }

        // The requests carry only the configuration's keys, so they may well fail for other
        // reasons. What counts is that none of them is refused for the limit.
        Assert.All(statuses.Take(limit), s => Assert.NotEqual(HttpStatusCode.TooManyRequests, s));
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
        var markers = await _server.PostJson("api/marker", [.. Keys(TestCatalogue.Plain), ("categoria", "")]);
        Assert.Equal(1, markers.GetProperty("Markers").GetArrayLength());
    }

    [Fact]
    public async Task BalancerHeaders_ToAServerNotBehindOne_Ignored()
    {
        var statuses = new List<HttpStatusCode>();
        // Seven calls, well over the 3 that api/check allows a client, so the last must be refused
        // if they all count as one client.
        for (var i = 0; i <= AccountCalls; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "api/check")
            {
                Content = new FormUrlEncodedContent(Keys(TestCatalogue.Reserved).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
            };
            // A different claimed address on each call. If the server believed the header, each
            // call would count for a new client and the limit would not be reached.
            request.Headers.Add(Api.Balancer.ForwardedFor, $"203.0.113.{i}");
            using var response = await _server.Http.SendAsync(request);
            statuses.Add(response.StatusCode);
        }
        using var markers = new HttpRequestMessage(HttpMethod.Post, "api/marker")
        {
            Content = new FormUrlEncodedContent(Keys(TestCatalogue.Plain).Append(("categoria", "")).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
        // If the server believed this host, it would show up in the media addresses of the answer,
        // which must start with the server's own address instead.
        markers.Headers.Add(Api.Balancer.ForwardedHost, "elsewhere.example");
        using var answer = await _server.Http.SendAsync(markers);

        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
        Assert.StartsWith(_server.BaseUrl + "media/", System.Text.Json.JsonDocument.Parse(await answer.Content.ReadAsStringAsync())
            .RootElement.GetProperty("Markers")[0].GetProperty("Url").GetString());
    }

    [Fact]
    public async Task Recovery_OverThePerClientLimit_TooManyRequests()
    {
        var query = RecoveryQuery("auditor@test.example");
        // Uses up the whole allowance, each call answered with OK, so the next one is refused for
        // the limit and nothing else.
        for (var i = 0; i < RecoveryCalls; i++)
        {
            using var allowed = await _server.Http.GetAsync(query);
            Assert.Equal(HttpStatusCode.OK, allowed.StatusCode);
        }

        using var refused = await _server.Http.GetAsync(query);

        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        await _server.AssertStillServing();
    }

    [Fact]
    public async Task Login_AfterTooManyFailuresForTheAccount_RefusedEvenWithTheRightPassword_UntilTheHourPasses()
    {
        // A wrong password still gives a JSON answer, with IsValid false. These failures use up
        // the account's allowance.
        for (var i = 0; i < FailedLogins; i++)
        {
            Assert.False((await Login(TestCatalogue.Auditor.Email, "wrong")).GetProperty("IsValid").GetBoolean());
        }

        var locked = await Login(TestCatalogue.Auditor.Email, TestCatalogue.Auditor.Password);
        // Same client, different account: its success shows that failures are counted by account.
        // It is the fifth login call, still under the 6 a client may make per minute, so that
        // limit does not interfere.
        var otherAccount = await Login(TestCatalogue.Other.Email, TestCatalogue.Other.Password);
        // Moves the server's clock just past the hour instead of waiting for it.
        _server.Clock.Advance(TimeSpan.FromMinutes(61));
        var later = await Login(TestCatalogue.Auditor.Email, TestCatalogue.Auditor.Password);

        Assert.False(locked.GetProperty("IsValid").GetBoolean());
        Assert.Contains("Troppi tentativi", locked.GetProperty("Error").GetString());
        Assert.True(otherAccount.GetProperty("IsValid").GetBoolean());
        Assert.True(later.GetProperty("IsValid").GetBoolean());
    }

    [Theory]
    [InlineData("api/contenuti")]
    [InlineData("api/error")]
    [InlineData("api/login")]
    public async Task Body_OverTheSizeLimit_Refused_AndTheServerKeepsServing(string path)
    {
        // 64 KiB plus 1024 characters in one field, so the body is over the limit whatever the
        // other fields add.
        var big = new string('a', (int)LimitedServer.BodyLimit + 1024);

        using var response = await _server.Post(path, [.. Keys(TestCatalogue.Plain), ("error", big)]);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        var contents = await _server.PostJson("api/contenuti", [.. Keys(TestCatalogue.Plain), ("piattaforma", B64("android")), ("categoria", "")]);
        Assert.Equal(2, contents.GetProperty("Contents").GetArrayLength());
    }

    [Fact]
    public async Task ErrorReports_LimitedPerAddressAndPerKey_OtherCallsStillServed()
    {
        // A second loopback address, so the server sees another client that uses the same
        // configuration key.
        using var other = _server.ClientFrom("127.0.0.2");
        var report = Form([.. Keys(TestCatalogue.Plain), ("piattaforma", B64("android")), ("error", "{}")]);
        var first = new List<HttpStatusCode>();
        var second = new List<HttpStatusCode>();
        // Five reports from the first address: four are accepted and the fifth is refused by the
        // limit per address.
        for (var i = 0; i <= ErrorReportsPerAddress; i++)
        {
            using var response = await _server.Http.PostAsync("api/error", report);
            first.Add(response.StatusCode);
        }
        for (var i = 0; i < ErrorReportsPerAddress; i++)
        {
            using var response = await other.PostAsync("api/error", report);
            second.Add(response.StatusCode);
        }

        // the first address: its own limit; the second: what is left of the key's
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, ErrorReportsPerAddress), HttpStatusCode.TooManyRequests], first);
        // 6 - 4 = 2, so the second address gets two OK and then two refusals, although it is
        // within its own limit of 4. The refused fifth report of the first address must not count
        // against the key, or only one would be left.
        var keyLeft = ErrorReportsPerKey - ErrorReportsPerAddress;
        Assert.Equal([.. Enumerable.Repeat(HttpStatusCode.OK, keyLeft), .. Enumerable.Repeat(HttpStatusCode.TooManyRequests, ErrorReportsPerAddress - keyLeft)], second);
        var markers = await _server.PostJson("api/marker", [.. Keys(TestCatalogue.Plain), ("categoria", "")]);
        Assert.Equal(1, markers.GetProperty("Markers").GetArrayLength());
    }

    [Fact]
    public async Task ErrorReport_OverItsCap_KeptCutWithAMark_OverTheRouteLimit_Refused()
    {
        // The JSON around the text adds 14 characters, so the report is just over the cap and yet
        // far below the limit of the route.
        var longReport = "{\"Message\":\"" + new string('x', CatalogueEndpoints.ReportChars) + "\"}";

        using var kept = await _server.Post("api/error", [.. Keys(TestCatalogue.Plain), ("piattaforma", B64("android")), ("error", longReport)]);
        using var refused = await _server.Post("api/error",
            [.. Keys(TestCatalogue.Plain), ("piattaforma", B64("android")), ("error", new string('x', 5 * CatalogueEndpoints.ReportChars))]);

        Assert.Equal(HttpStatusCode.OK, kept.StatusCode);
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, refused.StatusCode);
        var configuration = _server.Service<CatalogueStore>().ConfigurationByPublicKey("plain-key")!;
        // Single also proves that the refused report left nothing in the store.
        var stored = Assert.Single(_server.Service<EngagementStore>().ErrorReports(configuration.Id));
        // The cap applies to the report's own characters. The mark comes on top, so the stored
        // text is longer than ReportChars by the length of the mark.
        Assert.Equal(longReport[..CatalogueEndpoints.ReportChars] + CatalogueEndpoints.TruncatedMark, stored);
    }

    Task<System.Text.Json.JsonElement> Login(string email, string password) =>
        _server.PostJson("api/login", [.. Keys(TestCatalogue.Reserved), ("email", B64(email)), ("password", B64(password)), ("remember", B64("0"))]);

    /// <summary>
    /// Builds the recovery request for the given configuration, or for the reserved one when none
    /// is given. Base64 text can hold '+', '/' and '=', which go into the query unescaped.
    /// </summary>
    internal static string RecoveryQuery(string email, TestConfiguration? configuration = null)
    {
        var c = configuration ?? TestCatalogue.Reserved;
        // As the app builds it: the address percent-encoded, the Base64 keys as they are.
        return $"api/recupera?email={Uri.EscapeDataString(email)}&key={B64(c.PublicKey)}&secretkey={B64(c.SecretKey)}" +
               $"&applicazione={B64(c.Applicazione.ToString())}";
    }

    sealed class LimitedServer : ServerFixture
    {
        public const long BodyLimit = 64 * 1024;

        /// <summary>
        /// Copies the fixture's options and replaces only the limits, so everything else stays as
        /// in the other server tests.
        /// </summary>
        protected override ServerOptions Adjust(ServerOptions options) => options with
        {
            AccountCallsPerMinute = AccountCalls,
            AvailabilityCallsPerMinute = AvailabilityCalls,
            ErrorReportsPerAddressPerMinute = ErrorReportsPerAddress,
            ErrorReportsPerKeyPerMinute = ErrorReportsPerKey,
            RecoveryCallsPerMinute = RecoveryCalls,
            FailedLoginsPerAccountPerHour = FailedLogins,
            MaxRequestBodyBytes = BodyLimit,
        };
    }
}

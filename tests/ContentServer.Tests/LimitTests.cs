using Mirebolt.ContentServer.Hosting;
using static Mirebolt.ContentServer.Tests.Support.ServerFixture;

namespace Mirebolt.ContentServer.Tests;

/// <summary>A server with small limits, one per test, since every limit leaves state behind.</summary>
public sealed class LimitTests : IAsyncLifetime
{
    private const int AccountCalls = 6;
    private const int RecoveryCalls = 2;
    private const int FailedLogins = 3;
    private readonly LimitedServer _server = new();

    public Task InitializeAsync() => _server.InitializeAsync();

    public Task DisposeAsync() => _server.DisposeAsync();

    [Theory]
    [InlineData("api/login")]
    [InlineData("api/session")]
    [InlineData("api/check")]
    [InlineData("api/registrazione")]
    public async Task AccountCalls_OverThePerClientLimit_TooManyRequests_OtherCallsStillServed(string path)
    {
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i <= AccountCalls; i++)
        {
            using var response = await _server.Post(path, Keys(TestCatalogue.Reserved));
            statuses.Add(response.StatusCode);
        }

        Assert.All(statuses.Take(AccountCalls), s => Assert.Equal(HttpStatusCode.BadRequest, s));
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
        var markers = await _server.PostJson("api/marker", [.. Keys(TestCatalogue.Plain), ("categoria", "")]);
        Assert.Equal(1, markers.GetProperty("Markers").GetArrayLength());
    }

    [Fact]
    public async Task BalancerHeaders_ToAServerNotBehindOne_Ignored()
    {
        var statuses = new List<HttpStatusCode>();
        for (var i = 0; i <= AccountCalls; i++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "api/check")
            {
                Content = new FormUrlEncodedContent(Keys(TestCatalogue.Reserved).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
            };
            request.Headers.Add(Api.Balancer.ForwardedFor, $"203.0.113.{i}");
            using var response = await _server.Http.SendAsync(request);
            statuses.Add(response.StatusCode);
        }
        using var markers = new HttpRequestMessage(HttpMethod.Post, "api/marker")
        {
            Content = new FormUrlEncodedContent(Keys(TestCatalogue.Plain).Append(("categoria", "")).Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))),
        };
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
        for (var i = 0; i < FailedLogins; i++)
        {
            Assert.False((await Login(TestCatalogue.Auditor.Email, "wrong")).GetProperty("IsValid").GetBoolean());
        }

        var locked = await Login(TestCatalogue.Auditor.Email, TestCatalogue.Auditor.Password);
        var otherAccount = await Login(TestCatalogue.Other.Email, TestCatalogue.Other.Password);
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
        var big = new string('a', (int)LimitedServer.BodyLimit + 1024);

        using var response = await _server.Post(path, [.. Keys(TestCatalogue.Plain), ("error", big)]);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, response.StatusCode);
        var contents = await _server.PostJson("api/contenuti", [.. Keys(TestCatalogue.Plain), ("piattaforma", B64("android")), ("categoria", "")]);
        Assert.Equal(2, contents.GetProperty("Contents").GetArrayLength());
    }

    private Task<System.Text.Json.JsonElement> Login(string email, string password) =>
        _server.PostJson("api/login", [.. Keys(TestCatalogue.Reserved), ("email", B64(email)), ("password", B64(password)), ("remember", B64("0"))]);

    internal static string RecoveryQuery(string email, TestConfiguration? configuration = null)
    {
        var c = configuration ?? TestCatalogue.Reserved;
        // As the app builds it: the address percent-encoded, the Base64 keys as they are.
        return $"api/recupera?email={Uri.EscapeDataString(email)}&key={B64(c.PublicKey)}&secretkey={B64(c.SecretKey)}" +
               $"&applicazione={B64(c.Applicazione.ToString())}";
    }

    private sealed class LimitedServer : ServerFixture
    {
        public const long BodyLimit = 64 * 1024;

        protected override ServerOptions Adjust(ServerOptions options) => options with
        {
            AccountCallsPerMinute = AccountCalls,
            RecoveryCallsPerMinute = RecoveryCalls,
            FailedLoginsPerAccountPerHour = FailedLogins,
            MaxRequestBodyBytes = BodyLimit,
        };
    }
}

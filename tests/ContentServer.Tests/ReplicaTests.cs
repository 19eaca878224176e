/*
 * Runs two content servers in one process and checks that limits, sessions, write keys and
 * configuration changes made through one hold on the other. The first comes from the shared
 * fixture, and the second is built from the first's options, so both use the same database, data
 * folder and manual clock while listening on ports of their own. Tests send requests through the
 * HTTP client of either server, or reach into its services, then look at the answer or the
 * database. The first server has to be up before the second is built and has to be taken down
 * after it.
 */
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Storage;
using static Mirebolt.ContentServer.Tests.Support.ServerFixture;

namespace Mirebolt.ContentServer.Tests;

/// <summary>Two servers behind a balancer on one database, fresh for each test: what one replica knows, the other must.</summary>
public sealed class ReplicaTests : IAsyncLifetime
{
    /// <summary>
    /// Replaces the fixture's 100_000 availability calls per minute, so that the fifth check from
    /// one caller is already refused.
    /// </summary>
    const int AvailabilityCalls = 4;
    readonly ReplicaServer _first = new();
    WebApplication _second = null!;
    HttpClient _secondHttp = null!;

    /// <summary>
    /// The options exist only once the first server has initialised. They still hold port 0 at that
    /// point, so the second server gets a free port of its own, which can be read only after it has
    /// started.
    /// </summary>
    public async Task InitializeAsync()
    {
        await _first.InitializeAsync();
        _second = ContentServerHost.Build(_first.Options, LogLevel.Warning);
        await ContentServerHost.StartAsync(_second);
        _secondHttp = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{ContentServerHost.ListeningPort(_second)}/") };
    }

    /// <summary>
    /// The second server stops first, because disposing the first also disposes the database and
    /// deletes the data folder they share.
    /// </summary>
    public async Task DisposeAsync()
    {
        _secondHttp.Dispose();
        await _second.StopAsync();
        await _second.DisposeAsync();
        await _first.DisposeAsync();
    }

    [Fact]
    public async Task RateLimit_CallsOnEitherReplica_CountTogether()
    {
        var statuses = new List<HttpStatusCode>();
        // Five calls alternate between the servers: the first gets 0, 2 and 4, the second gets 1
        // and 3. Neither reaches four on its own, so the fifth is refused only if the counts are
        // added up.
        for (var i = 0; i <= AvailabilityCalls; i++)
        {
            statuses.Add(await Check(i % 2 == 0 ? _first.Http : _secondHttp, "203.0.113.9"));
        }

        Assert.DoesNotContain(HttpStatusCode.TooManyRequests, statuses.Take(AvailabilityCalls));
        Assert.Equal(HttpStatusCode.TooManyRequests, statuses[^1]);
    }

    [Fact]
    public async Task RateLimit_BehindTheBalancer_CountsEachForwardedCallerApart()
    {
        for (var i = 0; i < AvailabilityCalls; i++)
        {
            await Check(_first.Http, "203.0.113.1");
        }

        // The second server has seen no call yet, so this refusal rests on the four calls made to
        // the first. The next caller differs only in its forwarded address and must still get
        // through.
        Assert.Equal(HttpStatusCode.TooManyRequests, await Check(_secondHttp, "203.0.113.1"));
        Assert.NotEqual(HttpStatusCode.TooManyRequests, await Check(_secondHttp, "203.0.113.2"));
    }

    [Fact]
    public async Task Session_IssuedByOneReplica_ValidOnTheOther()
    {
        var token = await _first.Login(TestCatalogue.Auditor);

        using var response = await _secondHttp.PostAsync("api/session", Form(
            [.. Keys(TestCatalogue.Reserved), ("email", B64(TestCatalogue.Auditor.Email)), ("session", token), ("remember", B64("1"))]));

        Assert.True(JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("IsValid").GetBoolean());
    }

    [Fact]
    public async Task Addresses_BehindTheBalancer_NameTheAddressItWasReachedAt_OnlyFromTheBalancersAddress()
    {
        using var otherLocalCaller = _first.ClientFrom("127.0.0.2");

        var fromBalancer = await MarkerUrl(_secondHttp);
        var fromElsewhere = await MarkerUrl(otherLocalCaller);

        Assert.StartsWith("http://127.0.0.1:5999/media/", fromBalancer);
        Assert.StartsWith(_first.BaseUrl + "media/", fromElsewhere);
    }

    static async Task<string> MarkerUrl(HttpClient http)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/marker")
        {
            Content = Form([.. Keys(TestCatalogue.Plain), ("categoria", "")]),
        };
        request.Headers.Add(Balancer.ForwardedHost, "127.0.0.1:5999");
        using var response = await http.SendAsync(request);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("Markers")[0].GetProperty("Url").GetString()!;
    }

    [Fact]
    public async Task Write_RepeatedWithItsKeyOnTheOtherReplica_RunsOnce_AndGetsTheSameAnswer()
    {
        var content = (await _first.PostJson("api/contenuti", [.. Keys(TestCatalogue.Plain), ("piattaforma", B64("android")), ("categoria", "")]))
            .GetProperty("Contents")[0].GetProperty("Id").GetInt64();
        (string, string)[] view = [.. KeyPair(TestCatalogue.Plain), ("email", ""), ("content", B64(content.ToString()))];
        (string, string)[] registration =
        [
            .. Keys(TestCatalogue.Plain), ("username", B64("ripetuto")), ("password", B64("password-ripetuta")), ("email", B64("ripetuto@test.example")),
            ("cognome", B64("B")), ("nome", B64("L")), ("citta", B64("C")), ("telefono", B64("1")),
        ];

        // The first call of each pair does the write, and the second must be answered from its
        // key. A repeated registration therefore gives the same status and body, IsValid true
        // included, and the view is counted once.
        var views = await Twice("api/statistics/counter", view, "view-key");
        var registrations = await Twice("api/registrazione", registration, "registration-key");

        Assert.Equal(1, Views(content));
        Assert.Equal(HttpStatusCode.OK, views.Again.Status);
        Assert.Equal(registrations.First, registrations.Again);
        Assert.Contains("\"IsValid\":true", registrations.Again.Body);
        // Past a day the key is forgotten: the same key is a new write.
        _first.Clock.Advance(TimeSpan.FromHours(25));
        // Both servers run on the clock just moved, so neither may still know the key. This pair
        // adds one view, not two, which brings the total from 1 to 2.
        await Twice("api/statistics/counter", view, "view-key");
        Assert.Equal(2, Views(content));
    }

    [Fact]
    public async Task Write_KeyThatIsNotAToken_Refused()
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/error") { Content = Form([.. Keys(TestCatalogue.Plain), ("report", "x")]) };
        // The value is added without the client's own header checks, so that the spaces reach the
        // server and the server does the refusing.
        request.Headers.TryAddWithoutValidation(IdempotentWrites.Header, "chiave con spazi");

        using var response = await _first.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task Configuration_ChangedThroughOneReplica_SeenByTheOtherAtOnce()
    {
        var cache = _second.Services.GetRequiredService<ConfigurationCache>();
        // This lookup goes through the second server's cache before the change, so an entry that
        // went stale would show in the last assertion.
        Assert.Equal(TestCatalogue.Plain.Nome, cache.ByPublicKey(TestCatalogue.Plain.PublicKey)!.Nome);

        using (var db = _first.Service<ContentDatabase>().Connect())
        {
            db.Execute("UPDATE configurations SET nome = $n WHERE public_key = $k", ("$n", "Nuovo nome"), ("$k", TestCatalogue.Plain.PublicKey));
        }
        // This is real time, not the manual clock: the second server has 400 ms to notice an
        // update made by plain SQL on a connection of the first.
        await Task.Delay(TimeSpan.FromMilliseconds(400));

        Assert.Equal("Nuovo nome", cache.ByPublicKey(TestCatalogue.Plain.PublicKey)!.Nome);
    }

    /// <summary>The same write with the same key, first to one replica and then to the other.</summary>
    async Task<((HttpStatusCode Status, string Body) First, (HttpStatusCode Status, string Body) Again)> Twice(
        string path, (string, string)[] fields, string key)
    {
        async Task<(HttpStatusCode, string)> Send(HttpClient http)
        {
            // A request message can be sent only once, so each server gets a new one with the same
            // fields and key.
            using var request = new HttpRequestMessage(HttpMethod.Post, path) { Content = Form(fields) };
            request.Headers.Add(IdempotentWrites.Header, key);
            using var response = await http.SendAsync(request);
            return (response.StatusCode, await response.Content.ReadAsStringAsync());
        }
        // Tuple elements are evaluated from left to right, so the first answer is complete before
        // the repeat is sent; the two never race.
        return (await Send(_first.Http), await Send(_secondHttp));
    }

    long Views(long content)
    {
        using var db = _first.Service<ContentDatabase>().Connect();
        return Convert.ToInt64(db.Scalar("SELECT COUNT(*) FROM views WHERE content_id = $c", ("$c", content)));
    }

    static async Task<HttpStatusCode> Check(HttpClient http, string? forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/check") { Content = Form(Keys(TestCatalogue.Reserved)) };
        if (forwardedFor is not null)
        {
            request.Headers.Add(Balancer.ForwardedFor, forwardedFor);
        }
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    static FormUrlEncodedContent Form((string Name, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));

    sealed class ReplicaServer : ServerFixture
    {
        /// <summary>
        /// The fixture calls this before it builds the first server, and the second inherits the
        /// result through the first's options.
        /// </summary>
        protected override ServerOptions Adjust(ServerOptions options) =>
            options with { AvailabilityCallsPerMinute = AvailabilityCalls, TrustedProxies = ServerOptions.LocalProxy };
    }
}

using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Hosting;
using static Mirebolt.ContentServer.Tests.Support.ServerFixture;

namespace Mirebolt.ContentServer.Tests;

/// <summary>Two servers behind a balancer on one database, fresh for each test: what one replica knows, the other must.</summary>
public sealed class ReplicaTests : IAsyncLifetime
{
    private const int AvailabilityCalls = 4;
    private readonly ReplicaServer _first = new();
    private WebApplication _second = null!;
    private HttpClient _secondHttp = null!;

    public async Task InitializeAsync()
    {
        await _first.InitializeAsync();
        _second = ContentServerHost.Build(_first.Options, LogLevel.Warning);
        await ContentServerHost.StartAsync(_second);
        _secondHttp = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{ContentServerHost.ListeningPort(_second)}/") };
    }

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

    private static async Task<string> MarkerUrl(HttpClient http)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/marker")
        {
            Content = Form([.. Keys(TestCatalogue.Plain), ("categoria", "")]),
        };
        request.Headers.Add(Balancer.ForwardedHost, "127.0.0.1:5999");
        using var response = await http.SendAsync(request);
        return JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("Markers")[0].GetProperty("Url").GetString()!;
    }

    private static async Task<HttpStatusCode> Check(HttpClient http, string? forwardedFor)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/check") { Content = Form(Keys(TestCatalogue.Reserved)) };
        if (forwardedFor is not null)
        {
            request.Headers.Add(Balancer.ForwardedFor, forwardedFor);
        }
        using var response = await http.SendAsync(request);
        return response.StatusCode;
    }

    private static FormUrlEncodedContent Form((string Name, string Value)[] fields) =>
        new(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));

    private sealed class ReplicaServer : ServerFixture
    {
        protected override ServerOptions Adjust(ServerOptions options) =>
            options with { AvailabilityCallsPerMinute = AvailabilityCalls, TrustedProxies = ServerOptions.LocalProxy };
    }
}

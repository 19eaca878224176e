using System.Diagnostics;
using Mirebolt.Platform.Net;
using Mirebolt.TestKit;

namespace Mirebolt.Platform.Tests.Net;

/// <summary>The test kit's slow link: its rate holds across connections, its cut and its refusal reach the request.</summary>
public sealed class ThrottlingProxyTests
{
    static readonly byte[] Body = Enumerable.Range(0, 200_000).Select(i => (byte)(i % 251)).ToArray();

    static LoopbackServer RangeServer() => new(r =>
    {
        string[] tag = ["ETag: \"b1\"", "Accept-Ranges: bytes"];
        if (r.Headers.TryGetValue("Range", out var range))
        {
            var from = int.Parse(range["bytes=".Length..].TrimEnd('-'));
            return new LoopbackServer.Response(206, Body[from..], "Partial Content", Headers: [.. tag, $"Content-Range: bytes {from}-{Body.Length - 1}/{Body.Length}"]);
        }
        return new LoopbackServer.Response(200, Body, Headers: tag);
    });

    static int PortOf(LoopbackServer server) => new Uri(server.Url()).Port;

    [Fact]
    public async Task TwoDownloadsShareTheRate()
    {
        using var server = RangeServer();
        await using var proxy = new ThrottlingProxy(PortOf(server), bitsPerSecond: 2_000_000, latency: TimeSpan.FromMilliseconds(50));
        var clock = Stopwatch.StartNew();

        using var first = WebRequest.Get(proxy.Url + "a");
        using var second = WebRequest.Get(proxy.Url + "b");
        while (!first.IsDone || !second.IsDone) await Task.Delay(10);

        // 400 kB at 250 kB/s cannot take less than 1.6 s, however the two interleave
        Assert.True(clock.Elapsed.TotalSeconds >= 1.5, $"{clock.Elapsed.TotalSeconds:F2} s");
        Assert.Equal(Body, first.Bytes);
        Assert.Equal(Body, second.Bytes);
        Assert.True(proxy.BytesDown >= 2 * Body.Length);
    }

    [Fact]
    public async Task ACutInTheMiddleIsResumedWithARange()
    {
        using var server = RangeServer();
        await using var proxy = new ThrottlingProxy(PortOf(server), bitsPerSecond: 0, latency: TimeSpan.Zero);
        proxy.CutOnce("/archive", afterBytes: 50_000);

        using var request = WebRequest.Get(proxy.Url + "archive");
        while (!request.IsDone) await Task.Delay(10);

        Assert.False(request.IsNetworkError, request.Error);
        Assert.True(proxy.HasCut);
        Assert.Equal(1, request.Resumes);
        Assert.Equal(Body, request.Bytes);
        Assert.StartsWith("bytes=", server.Received.Last().Headers["Range"]);
    }

    [Fact]
    public async Task ARefusingLinkIsANetworkError()
    {
        using var server = RangeServer();
        await using var proxy = new ThrottlingProxy(PortOf(server), bitsPerSecond: 0, latency: TimeSpan.Zero) { Refusing = true };

        using var request = WebRequest.Get(proxy.Url);
        while (!request.IsDone) await Task.Delay(10);

        Assert.True(request.IsNetworkError);
        Assert.Empty(server.Received);
    }
}

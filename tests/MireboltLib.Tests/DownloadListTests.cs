/*
 * Checks API.DownloadList against a local HTTP server: how many downloads run at once, and that
 * one failure does not stop the others. The handler answers with the request's path as the body,
 * or with status 500 for a path containing "broken", and records the highest number of requests it
 * had open together.
 */
using System.Collections.Concurrent;
using Mirebolt.TestKit;
using RestClient = MireboltLib.API.API;

namespace MireboltLib.Tests;

public sealed class DownloadListTests : IAsyncLifetime
{
    HandlerServer _server = null!;
    readonly RestClient _api = new(TimeSpan.FromSeconds(30));
    /// <summary>
    /// Handlers run concurrently, so both counters are changed only through atomic operations.
    /// </summary>
    int _inFlight;
    int _mostInFlight;

    public async Task InitializeAsync()
    {
        _server = await HandlerServer.StartAsync();
        _server.Handler = async c =>
        {
            var now = Interlocked.Increment(ref _inFlight);
            InterlockedMax(ref _mostInFlight, now);
            // Long enough for unthrottled downloads to overlap.
            await Task.Delay(50);
            Interlocked.Decrement(ref _inFlight);
            if (c.Request.Path.Value!.Contains("broken")) c.Response.StatusCode = 500;
            else await c.Response.Body.WriteAsync(System.Text.Encoding.ASCII.GetBytes(c.Request.Path.Value));
        };
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    [Fact]
    public async Task DownloadList_TenItemsOneFailing_NineCallbacksAtMostFourAtATime()
    {
        // Item 3 asks for "broken" and fails; item 5, say, asks for "m5" and gets "/m5" back,
        // which ties the bytes to their item.
        var items = Enumerable.Range(0, 10).Select(i => (new Uri(_server.Url(i == 3 ? "broken" : $"m{i}")), i)).ToList();
        var got = new ConcurrentDictionary<int, string>();

        await _api.DownloadList(items, (i, bytes) =>
        {
            Assert.True(got.TryAdd(i, System.Text.Encoding.ASCII.GetString(bytes)));
        });

        Assert.Equal(Enumerable.Range(0, 10).Where(i => i != 3), got.Keys.Order());
        Assert.All(got, p => Assert.Equal($"/m{p.Key}", p.Value));
        // Ten requests for ten items: the failed one is not tried again.
        Assert.Equal(10, _server.Received.Count);
        Assert.InRange(_mostInFlight, 1, 4);
    }

    [Fact]
    public async Task DownloadList_FailingCallback_IsSkippedAndTheOthersStillArrive()
    {
        var items = Enumerable.Range(0, 3).Select(i => (new Uri(_server.Url($"m{i}")), i)).ToList();
        var got = new ConcurrentBag<int>();

        await _api.DownloadList(items, (i, _) =>
        {
            // The exception must stay inside DownloadList, since the await above it has to
            // complete normally.
            if (i == 0) throw new InvalidOperationException("scene gone");
            got.Add(i);
        });

        Assert.Equal([1, 2], got.Order());
    }

    [Fact]
    public async Task DownloadList_Empty_CompletesAndCallsNothing()
    {
        var calls = 0;

        await _api.DownloadList(new List<(Uri, int)>(), (_, _) => calls++);

        Assert.Equal(0, calls);
        Assert.Empty(_server.Received);
    }

    /// <summary>
    /// Raises target to value unless it is already as high. With target 2 and value 3, if another
    /// thread writes 4 before the exchange, the exchange returns 4 instead of 2, the loop reads
    /// again and ends, leaving 4.
    /// </summary>
    static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}

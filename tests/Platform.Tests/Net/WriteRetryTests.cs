/*
 * Posts forms to a loopback server that answers with scripted statuses, then compares the status
 * the client ended on with the requests the server recorded. PostWrite is expected to resend under
 * one key, while Post is sent once without any. Both tests wait in Finished before they read
 * either side.
 */
using Mirebolt.Platform.Net;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;

namespace Mirebolt.Platform.Tests.Net;

/// <summary>Writes carry one Idempotency-Key over all their tries and are retried only while the server is unavailable.</summary>
public sealed class WriteRetryTests
{
    /// <summary>
    /// Polls until the request is done, so a request that hangs fails the test after two minutes
    /// instead of blocking the run.
    /// </summary>
    static WebRequest Finished(WebRequest request)
    {
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(120)), "the request never finished");
        return request;
    }

    [Theory]
    [InlineData("unavailable twice, then done", new[] { 503, 502, 200 }, 200, 3)]
    [InlineData("a refusal stands", new[] { 409, 200 }, 409, 1)]
    [InlineData("never available", new[] { 503, 503, 503, 503, 503 }, 503, WriteRetry.Tries)]
    public void PostWrite_RetriesWithTheSameKey_WhileUnavailable(string why, int[] statuses, int finalStatus, int sent)
    {
        var next = 0;
        // Increment returns the new count, hence the minus one. The index stops at the last
        // status, so a try beyond the script repeats it: for 409, 200 a wrong second try would get
        // 200.
        using var server = new LoopbackServer(_ => LoopbackServer.Response.Text(statuses[Math.Min(Interlocked.Increment(ref next) - 1, statuses.Length - 1)], "risposta"));
        var form = new WebForm();
        form.AddField("content", "1");

        using var request = Finished(WebRequest.PostWrite(server.Url("api/statistics/like"), form));

        Assert.True(finalStatus == request.ResponseCode, why);
        var keys = server.Received.Select(r => r.Headers.GetValueOrDefault(WriteRetry.Header)).ToList();
        Assert.Equal(sent, keys.Count);
        Assert.Single(keys.Distinct());
        // If no try carried the header, the list would hold nulls that collapse to a single value,
        // so the key itself must be checked too.
        Assert.False(string.IsNullOrEmpty(keys[0]));
        Assert.All(server.Received, r => Assert.Equal("content=1", r.BodyText));
    }

    [Fact]
    public void Post_ThatOnlyReads_IsSentOnceWithoutAKey()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Response.Text(503, "occupato"));

        using var request = Finished(WebRequest.Post(server.Url("api/contenuti"), new WebForm()));

        Assert.Equal(503, request.ResponseCode);
        Assert.False(Assert.Single(server.Received).Headers.ContainsKey(WriteRetry.Header));
    }
}

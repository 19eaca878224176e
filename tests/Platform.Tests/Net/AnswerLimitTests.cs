using System.IO.Compression;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;

namespace Mirebolt.Platform.Tests.Net;

public sealed class AnswerLimitTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("mirebolt-limits-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    static WebRequest Finished(WebRequest request)
    {
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(120)), "the request never finished");
        return request;
    }

    /// <summary>Zeros that gzip to about a thousandth of their size.</summary>
    static byte[] Gzipped(long bytes)
    {
        using var packed = new MemoryStream();
        using (var gzip = new GZipStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (long left = bytes; left > 0; left -= zeros.Length) gzip.Write(zeros, 0, (int)Math.Min(zeros.Length, left));
        }
        return packed.ToArray();
    }

    static LoopbackServer.Response Oversized(string answer) => answer switch
    {
        "gzip json" => new(200, Gzipped(AnswerLimits.Default.Json + (1 << 20)), ContentCoding: "gzip"),
        "endless json" => new(200, new byte[AnswerLimits.Default.Json + (1 << 20)], Unsized: true),
        "declared json" => new(200, new byte[16], DeclaredLength: 1L << 40),
        "gzip image" => new(200, Gzipped(AnswerLimits.Default.Image + (1 << 20)), ContentCoding: "gzip", ContentType: "image/png"),
        _ => throw new ArgumentOutOfRangeException(nameof(answer)),
    };

    [Theory]
    [InlineData("gzip json")]     // 4 MB of gzip once took 4.6 GB
    [InlineData("endless json")]  // a plain body without a length
    [InlineData("declared json")] // refused before the body comes
    [InlineData("gzip image")]
    public void Request_AnswerOverItsLimit_FailsAsANetworkError(string answer)
    {
        var response = Oversized(answer);
        using var server = new LoopbackServer(_ => response);

        using var request = Finished(answer.EndsWith("image") ? WebRequest.GetTexture(server.Url(), ImageLimits.Default) : WebRequest.Get(server.Url()));

        Assert.True(request.IsNetworkError);
        Assert.Contains("larger than", request.Error);
        Assert.Empty(request.Bytes);
        Assert.True(request.DownloadedBytes <= request.MaxBytes + (1 << 20));
    }

    [Fact]
    public void Get_GzipAnswerWithinTheLimit_ArrivesInflated()
    {
        using var server = new LoopbackServer(_ => new LoopbackServer.Response(200, Gzipped(3 << 20), ContentCoding: "gzip"));

        using var request = Finished(WebRequest.Get(server.Url()));

        Assert.False(request.IsNetworkError, request.Error);
        Assert.Equal(3 << 20, request.Bytes.Length);
    }

    [Fact]
    public void Requests_TakeTheStallLimitAndAnswerCapsOfTheirHost()
    {
        NetworkLimits.Use(NetworkLimits.Default with { StallSeconds = 7, Answers = new AnswerLimits { Json = 1 << 20, Media = 2 << 20 } });
        using var server = new LoopbackServer(_ => new LoopbackServer.Response(200, new byte[(1 << 20) + 1]));

        using var request = Finished(WebRequest.Get(server.Url()));

        Assert.Equal(7, request.Timeout);
        Assert.True(request.IsTooLarge);
        Assert.Equal(2 << 20, new FileDownloadHandler(Path.Combine(_folder, "video.mp4")).MaxBytes);
    }

    [Fact]
    public void Get_FileOverTheHandlersLimit_FailsAndStaysIncomplete()
    {
        using var server = new LoopbackServer(_ => new LoopbackServer.Response(200, new byte[3 << 20], Unsized: true));
        var handler = new FileDownloadHandler(Path.Combine(_folder, "video.mp4"), maxBytes: 1 << 20);

        using var request = Finished(WebRequest.Get(server.Url(), handler));

        Assert.True(request.IsNetworkError);
        Assert.Contains("larger than", request.Error);
        Assert.False(handler.IsComplete);
        Assert.True(new FileInfo(handler.Path).Length <= 1 << 20);
    }
}

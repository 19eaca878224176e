using System.Text;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Net;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;

namespace Mirebolt.Platform.Tests.Net;

public sealed class WebRequestTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("mirebolt-net-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    // Generous: the machine may be loaded; nothing here depends on how long a request takes.
    static WebRequest Finished(WebRequest request)
    {
        Assert.True(SpinWait.SpinUntil(() => request.IsDone, TimeSpan.FromSeconds(120)), "the request never finished");
        return request;
    }

    [Theory]
    [InlineData(200, "OK", false)]
    [InlineData(302, "Found", false)]
    [InlineData(399, "Odd", false)]
    [InlineData(400, "Bad Request", true)]
    [InlineData(404, "Not Found", true)]
    [InlineData(500, "Internal Server Error", true)]
    public void Get_StatusCode_SetsTheHttpErrorFlagFrom400AndKeepsTheBody(int status, string reason, bool httpError)
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Response.Text(status, "corpo è", reason));

        using var request = Finished(WebRequest.Get(server.Url("page")));

        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(httpError, request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(httpError ? $"HTTP/1.1 {status} {reason}" : null, request.Error);
        Assert.Equal("corpo è", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("corpo è"), request.Bytes);
        Assert.Equal(request.Bytes.Length, request.DownloadedBytes);
        Assert.Equal(1f, request.Progress);
    }

    [Theory]
    [InlineData("closed port")]
    [InlineData("api/marker")]
    [InlineData("")]
    [InlineData("file:///etc/hostname")]
    [InlineData("http://")]
    public void Get_NoServerToAnswer_SetsTheNetworkErrorFlag(string address)
    {
        var url = address == "closed port" ? LoopbackServer.ClosedPortUrl() : address;

        using var request = Finished(WebRequest.Get(url));

        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.Equal(0, request.ResponseCode);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Equal("", request.Text);
        Assert.Equal(1f, request.Progress);
    }

    [Fact]
    public void Get_WithFileHandler_WritesTheBodyIntoTheFile()
    {
        var body = new byte[300_000];
        new Random(7).NextBytes(body);
        using var server = new LoopbackServer(_ => new LoopbackServer.Response(200, body));
        var handler = new FileDownloadHandler(Path.Combine(_folder, "new", "archive.asset"));

        using var request = Finished(WebRequest.Get(server.Url(), handler));

        Assert.True(handler.IsComplete);
        Assert.Equal(body, File.ReadAllBytes(handler.Path));
        Assert.Equal(body.Length, request.DownloadedBytes);
        Assert.Equal(1f, request.Progress);
        Assert.Throws<InvalidOperationException>(() => request.Text);
    }

    [Fact]
    public void Get_BodyCutShort_IsANetworkErrorAndTheFileIsIncomplete()
    {
        using var server = new LoopbackServer(_ => new LoopbackServer.Response(200, new byte[10], DeclaredLength: 1000));
        var handler = new FileDownloadHandler(Path.Combine(_folder, "cut.bin"));

        using var request = Finished(WebRequest.Get(server.Url(), handler));

        Assert.True(request.IsNetworkError);
        Assert.False(handler.IsComplete);
        Assert.Equal(10, request.DownloadedBytes);
    }

    /// <summary>
    /// A body cut after 400 of 1000 bytes: with a validator the rest is asked for with a range and appended; without
    /// one, or when the server sends the whole body again, the whole body replaces what had come.
    /// </summary>
    [Theory]
    [InlineData(true, true, "bytes=400-")]
    [InlineData(true, false, "bytes=400-")]
    [InlineData(false, false, null)]
    public void Get_BodyCutOnce_GoesOnAndArrivesWhole(bool withETag, bool serverHonoursRange, string? secondRange)
    {
        var body = Enumerable.Range(0, 1000).Select(i => (byte)(i * 7)).ToArray();
        var tag = withETag ? new[] { "ETag: \"v1\"", "Accept-Ranges: bytes" } : [];
        var calls = 0;
        using var server = new LoopbackServer(r =>
        {
            if (Interlocked.Increment(ref calls) == 1) return new LoopbackServer.Response(200, body[..400], DeclaredLength: body.Length, Headers: tag);
            if (!serverHonoursRange || !r.Headers.ContainsKey("Range")) return new LoopbackServer.Response(200, body, Headers: tag);
            return new LoopbackServer.Response(206, body[400..], "Partial Content", Headers: [.. tag, "Content-Range: bytes 400-999/1000"]);
        });
        var handler = new FileDownloadHandler(Path.Combine(_folder, "resumed.bin"));

        using var request = Finished(WebRequest.Get(server.Url(), handler));

        Assert.False(request.IsNetworkError, request.Error);
        Assert.True(handler.IsComplete);
        Assert.Equal(body, File.ReadAllBytes(handler.Path));
        Assert.Equal((200, 1, 1000L), (request.ResponseCode, request.Resumes, request.ExpectedBytes));
        var second = server.Received.Skip(1).Single();
        Assert.Equal(secondRange, second.Headers.GetValueOrDefault("Range"));
        if (secondRange != null) Assert.Equal("\"v1\"", second.Headers["If-Range"]);
    }

    [Fact]
    public void Get_ServerThatKeepsCuttingAtOnce_FailsAfterTheFirstResumptionBringsNothing()
    {
        using var server = new LoopbackServer(r => r.Headers.ContainsKey("Range")
            ? new LoopbackServer.Response(206, [], "Partial Content", DeclaredLength: 600, Headers: ["ETag: \"v1\"", "Content-Range: bytes 400-999/1000"])
            : new LoopbackServer.Response(200, new byte[400], DeclaredLength: 1000, Headers: ["ETag: \"v1\""]));

        using var request = Finished(WebRequest.Get(server.Url()));

        Assert.True(request.IsNetworkError);
        Assert.Equal(1, request.Resumes);
        Assert.Equal(2, server.Received.Count);
    }

    [Fact]
    public void Post_SendsTheFieldsInOrderFormUrlEncoded()
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Response.Text(200, "{}"));
        var form = new WebForm();
        form.AddField("zeta", "1");
        form.AddField("key", "YWI+Lz0=");
        form.AddField("frase", "a b&c=d");
        form.AddField("città", "è");
        form.AddField("vuoto", null);

        using var request = Finished(WebRequest.Post(server.Url("api/login"), form));

        Assert.True(server.Received.TryDequeue(out var received));
        Assert.Equal(("POST", "/api/login"), (received.Method, received.Path));
        Assert.StartsWith("application/x-www-form-urlencoded", received.Headers["Content-Type"]);
        Assert.Equal("zeta=1&key=YWI%2BLz0%3D&frase=a+b%26c%3Dd&citt%C3%A0=%C3%A8&vuoto=", received.BodyText);
        Assert.Equal("{}", request.Text);
    }

    [Fact]
    public void Get_NoAnswerWithinTheStallLimit_EndsWithAStallError()
    {
        using var server = new LoopbackServer(_ => new LoopbackServer.Response(200, [], Hang: true));

        using var request = Finished(WebRequest.Get(server.Url(), stallSeconds: 1));

        Assert.True(request.IsNetworkError);
        Assert.Equal("Request stalled (no data for 1 s)", request.Error);
        Assert.Equal(1, request.Timeout);
    }

    [Fact]
    public void Get_ASlowBodyLongerThanTheStallLimitArrives_ABodyThatStopsFails()
    {
        var body = Enumerable.Range(0, 1000).Select(i => (byte)i).ToArray();
        var piece = TimeSpan.FromMilliseconds(250); // ten pieces: 2.5 s in all, never 1 s without data
        using var slow = new LoopbackServer(_ => new LoopbackServer.Response(200, body, PieceDelay: piece));
        using var stuck = new LoopbackServer(_ => new LoopbackServer.Response(200, body[..100], DeclaredLength: body.Length, HangAfterBody: true));

        using var arrived = Finished(WebRequest.Get(slow.Url(), stallSeconds: 1));
        using var stalled = Finished(WebRequest.Get(stuck.Url(), stallSeconds: 1));

        Assert.False(arrived.IsNetworkError, arrived.Error);
        Assert.Equal(body, arrived.Bytes);
        Assert.True(stalled.IsNetworkError);
        Assert.Equal("Request stalled (no data for 1 s)", stalled.Error);
        Assert.Equal(100, stalled.DownloadedBytes);
    }

    [Fact]
    public void Dispose_WhileRunning_AbortsAndReleasesTheBody()
    {
        using var server = new LoopbackServer(_ => new LoopbackServer.Response(200, [], Hang: true));
        var request = WebRequest.Get(server.Url());

        request.Dispose();

        Finished(request);
        Assert.True(request.IsNetworkError);
        Assert.Equal("Request aborted", request.Error);
        Assert.Throws<ObjectDisposedException>(() => request.Text);
    }

    [Fact]
    public void Get_TimeLimitBelowOneSecond_IsRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => WebRequest.Get("http://127.0.0.1/", stallSeconds: 0));
    }

    [Fact]
    public void GetTexture_Png_DecodesIntoTheTexture()
    {
        var image = new Texture2D(3, 2);
        image.SetPixels32(Enumerable.Repeat(new Color32(10, 20, 30, 255), 6).ToArray());
        using var server = new LoopbackServer(_ => new LoopbackServer.Response(200, image.EncodeToPNG(), ContentType: "image/png"));

        using var request = Finished(WebRequest.GetTexture(server.Url("m.png"), ImageLimits.Default));

        Assert.False(request.IsNetworkError || request.IsHttpError);
        Assert.NotNull(request.Texture);
        Assert.Equal(image.GetPixels32(), request.Texture.GetPixels32());
    }

    [Theory]
    [InlineData(200, false)]
    [InlineData(404, true)]
    public void GetTexture_NotAnImage_FailsWithoutATexture(int status, bool httpError)
    {
        using var server = new LoopbackServer(_ => LoopbackServer.Response.Text(status, "<html>no</html>"));

        using var request = Finished(WebRequest.GetTexture(server.Url(), ImageLimits.Default));

        Assert.Equal(httpError, request.IsHttpError);
        Assert.Equal(!httpError, request.IsNetworkError);
        Assert.Null(request.Texture);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Get_WithTheKeptCopysValidators_AsksConditionallyAndAnUnchangedBodyIsNotModified(bool texture)
    {
        var modified = new DateTimeOffset(2026, 3, 1, 10, 0, 0, TimeSpan.Zero);
        using var server = new LoopbackServer(r => r.Headers.TryGetValue("If-None-Match", out var tag) && tag == "\"v1\""
            ? new LoopbackServer.Response(304, [], "Not Modified")
            : new LoopbackServer.Response(200, [1, 2, 3], Headers: ["ETag: \"v2\"", "Last-Modified: " + modified.ToString("R")]));
        var kept = new CopyValidators("\"v1\"", modified);
        WebRequest Ask(CopyValidators? validators) => texture ? WebRequest.GetTexture(server.Url("p.png"), ImageLimits.Default, kept: validators) : WebRequest.Get(server.Url("p.png"), kept: validators);

        using var unchanged = Finished(Ask(kept));
        using var changed = Finished(Ask(new CopyValidators("\"v0\"", null)));

        Assert.True(unchanged.IsNotModified);
        Assert.False(unchanged.IsNetworkError || unchanged.IsHttpError);
        var first = server.Received.First();
        Assert.Equal(("\"v1\"", modified.ToString("R")), (first.Headers["If-None-Match"], first.Headers["If-Modified-Since"]));
        Assert.False(changed.IsNotModified);
        Assert.Equal(new CopyValidators("\"v2\"", modified), changed.Validators);
    }
}

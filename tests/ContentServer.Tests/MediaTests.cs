/*
 * Checks over HTTP how stored media files are answered: type, caching, byte ranges, HEAD requests
 * and the headers that limit what a browser does with them. The tests share one server through the
 * class fixture. Those that need extra files write them into its MediaStore first and then fetch
 * them under the media/ path. The others rely on files the fixture already holds, v/video.mp4 and
 * m/pagina.png, whose content is the four bytes 1, 2, 3, 4.
 */
using System.Net.Http.Headers;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Tests;

public sealed class MediaTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData("media/v/video.mp4", "video/mp4", true)]
    [InlineData("media/m/pagina.png", "image/png", true)]
    [InlineData("media/doc.pdf", "application/pdf", false)]
    [InlineData("media/vecchio/pagina.html", "application/octet-stream", false)]
    [InlineData("media/vecchio/disegno.svg", "application/octet-stream", false)]
    [InlineData("media/vecchio/codice.js", "application/octet-stream", false)]
    public async Task Media_PlainGet_ItsTypeAsData_NeverAPageOfOurOrigin(string path, string type, bool inline)
    {
        // These three are written straight into the store, without the publisher and its checks on
        // file kinds, so the test shows what the server answers if such a file is already there.
        // Each row repeats the writes, so the rows do not depend on their order.
        server.Service<MediaStore>().Write("vecchio/pagina.html", [1, 2, 3, 4]);
        server.Service<MediaStore>().Write("vecchio/disegno.svg", [1, 2, 3, 4]);
        server.Service<MediaStore>().Write("vecchio/codice.js", [1, 2, 3, 4]);

        using var response = await server.Http.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal([1, 2, 3, 4], await response.Content.ReadAsByteArrayAsync());
        Assert.Equal("nosniff", string.Join(",", response.Headers.GetValues("X-Content-Type-Options")));
        Assert.Equal("sandbox", string.Join(",", response.Headers.GetValues("Content-Security-Policy")));
        // A null here means that the answer has no Content-Disposition header at all: video and
        // picture may open in place, while the PDF and the three unlisted kinds must be
        // downloaded.
        Assert.Equal(inline ? null : "attachment", response.Content.Headers.ContentDisposition?.DispositionType);
    }

    [Theory]
    [InlineData("media/../content.db")]
    [InlineData("media/%2e%2e/content.db")]
    [InlineData("media/nothing.png")]
    public async Task Media_OutsideTheFolderOrMissing_NotFound(string path)
    {
        using var response = await server.Http.GetAsync(path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }

    [Fact]
    public async Task Media_RangeRequest_PartialContent()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "media/v/video.mp4");
        // Both ends of an HTTP range are inclusive and count from zero, so 1 to 2 of the bytes 1,
        // 2, 3, 4 gives 2, 3.
        request.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(1, 2);

        using var response = await server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.PartialContent, response.StatusCode);
        Assert.Equal([2, 3], await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Media_ItsETagAgain_NotModified()
    {
        using var first = await server.Http.GetAsync("media/m/pagina.png");
        using var request = new HttpRequestMessage(HttpMethod.Get, "media/m/pagina.png");
        request.Headers.IfNoneMatch.Add(first.Headers.ETag!);

        using var again = await server.Http.SendAsync(request);

        Assert.NotNull(first.Headers.ETag);
        Assert.Equal(HttpStatusCode.NotModified, again.StatusCode);
    }

    [Fact]
    public async Task Media_Head_LengthWithoutBody()
    {
        using var response = await server.Http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "media/v/video.mp4"));

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(4, response.Content.Headers.ContentLength);
        Assert.Empty(await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Media_RangePastTheEnd_NotSatisfiable()
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "media/v/video.mp4");
        // The file is four bytes long, so a range that starts at offset 10 has no byte to return.
        request.Headers.Range = new RangeHeaderValue(10, 20);

        using var response = await server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
    }

    [Fact]
    public async Task Media_LargeFile_WholeAndARangeAcrossItsMiddle_ByteForByte()
    {
        var content = new byte[700_000];
        // The fixed seed gives the same bytes in each run, so a failure can be repeated.
        new Random(7).NextBytes(content);
        server.Service<MediaStore>().Write("v/grande.mp4", content);
        using var request = new HttpRequestMessage(HttpMethod.Get, "media/v/grande.mp4");
        request.Headers.Range = new RangeHeaderValue(200_000, 600_000);

        var whole = await server.Http.GetByteArrayAsync("media/v/grande.mp4");
        using var part = await server.Http.SendAsync(request);

        Assert.Equal(content, whole);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        // The HTTP range includes its last byte but a C# range excludes its end, hence 600_001:
        // both sides are 400,001 bytes long.
        Assert.Equal(content[200_000..600_001], await part.Content.ReadAsByteArrayAsync());
    }
}

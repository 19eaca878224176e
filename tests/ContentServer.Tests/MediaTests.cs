using System.Net.Http.Headers;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Tests;

public sealed class MediaTests(ServerFixture server) : IClassFixture<ServerFixture>
{
    [Theory]
    [InlineData("media/v/video.mp4", "video/mp4")]
    [InlineData("media/m/pagina.png", "image/png")]
    [InlineData("media/doc.pdf", "application/pdf")]
    public async Task Media_PlainGet_WithItsContentType(string path, string type)
    {
        using var response = await server.Http.GetAsync(path);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(type, response.Content.Headers.ContentType?.MediaType);
        Assert.Equal([1, 2, 3, 4], await response.Content.ReadAsByteArrayAsync());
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
        request.Headers.Range = new RangeHeaderValue(10, 20);

        using var response = await server.Http.SendAsync(request);

        Assert.Equal(HttpStatusCode.RequestedRangeNotSatisfiable, response.StatusCode);
    }

    [Fact]
    public async Task Media_LargeFile_WholeAndARangeAcrossItsMiddle_ByteForByte()
    {
        var content = new byte[700_000];
        new Random(7).NextBytes(content);
        server.Service<MediaStore>().Write("v/grande.mp4", content);
        using var request = new HttpRequestMessage(HttpMethod.Get, "media/v/grande.mp4");
        request.Headers.Range = new RangeHeaderValue(200_000, 600_000);

        var whole = await server.Http.GetByteArrayAsync("media/v/grande.mp4");
        using var part = await server.Http.SendAsync(request);

        Assert.Equal(content, whole);
        Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
        Assert.Equal(content[200_000..600_001], await part.Content.ReadAsByteArrayAsync());
    }
}

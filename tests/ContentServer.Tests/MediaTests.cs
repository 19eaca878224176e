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
}

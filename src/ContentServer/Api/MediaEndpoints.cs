using Microsoft.Net.Http.Headers;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Publishing;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Api;

/// <summary>The media files, from whichever store holds them, with validators and byte ranges (video players seek).</summary>
public static class MediaEndpoints
{
    const string DownloadedType = "application/octet-stream";

    public static void Map(WebApplication app) =>
        app.MapMethods(MediaPath.Prefix + "/{**path}", [HttpMethods.Get, HttpMethods.Head], (HttpContext context, MediaStore media) =>
            MediaPath.Remembered(context) is { } path ? Serve(context.Response, path, media) : Results.NotFound());

    /// <summary>
    /// The stored file with its type, validators and ranges; not found when nothing is stored under the path. A file is
    /// data on our own origin: never sniffed, sandboxed should a browser open it, and downloaded unless it is a picture
    /// or a video.
    /// </summary>
    public static IResult Serve(HttpResponse response, string path, MediaStore media)
    {
        var file = media.Open(path);
        if (file is null)
        {
            return Results.NotFound();
        }
        var format = MediaFormats.Of(path);
        response.Headers.XContentTypeOptions = "nosniff";
        response.Headers.ContentSecurityPolicy = "sandbox";
        if (format is not { ShownInline: true })
        {
            response.Headers.ContentDisposition = new ContentDispositionHeaderValue("attachment") { FileNameStar = Path.GetFileName(path) }.ToString();
        }
        return Results.Stream(file.Content, format?.ContentType ?? DownloadedType, lastModified: file.LastModified,
            entityTag: new EntityTagHeaderValue(file.ETag), enableRangeProcessing: true);
    }
}

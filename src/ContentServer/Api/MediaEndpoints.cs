using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Net.Http.Headers;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Api;

/// <summary>The media files, from whichever store holds them, with validators and byte ranges (video players seek).</summary>
public static class MediaEndpoints
{
    private static readonly FileExtensionContentTypeProvider Types = MediaTypes();

    public static void Map(WebApplication app) =>
        app.MapMethods("/" + MediaUrls.MediaPrefix + "{**path}", [HttpMethods.Get, HttpMethods.Head], Serve);

    /// <summary>The stored file with its type, validators and ranges; not found when nothing is stored under the path.</summary>
    public static IResult Serve(string path, MediaStore media)
    {
        var file = media.Open(path);
        if (file is null)
        {
            return Results.NotFound();
        }
        var type = Types.TryGetContentType(path, out var known) ? known : "application/octet-stream";
        return Results.Stream(file.Content, type, lastModified: file.LastModified, entityTag: new EntityTagHeaderValue(file.ETag),
            enableRangeProcessing: true);
    }

    private static FileExtensionContentTypeProvider MediaTypes()
    {
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".glb"] = "model/gltf-binary";
        types.Mappings[".asset"] = "application/zip";
        types.Mappings[".json"] = "application/json";
        return types;
    }
}

using Mirebolt.ContentServer.Api;

namespace Mirebolt.ContentServer.Hosting;

/// <summary>Stands before the media files: a reserved file goes only with a valid signed token.</summary>
public sealed class MediaGate(RequestDelegate next, MediaAccess access, ILogger<MediaGate> log)
{
    private static readonly PathString Media = "/" + MediaUrls.MediaPrefix.TrimEnd('/');

    public Task InvokeAsync(HttpContext context)
    {
        if (!context.Request.Path.StartsWithSegments(Media, StringComparison.Ordinal, out var rest))
        {
            return next(context);
        }
        // One spelling per file: empty or dot segments could name a reserved file under another path.
        var raw = rest.Value?.TrimStart('/') ?? "";
        var segments = raw.Split('/');
        if (segments.Any(s => s.Length == 0 || s == "." || s == ".."))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        if (!access.Allows(raw, context.Request.Query[MediaAccess.TokenParameter].ToString()))
        {
            log.LogInformation("GET {Path} refused: reserved file without a valid link", LogText.OneLine(context.Request.Path.Value));
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return Task.CompletedTask;
        }
        return next(context);
    }
}

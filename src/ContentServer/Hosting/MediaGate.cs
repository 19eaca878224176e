/*
 * Lets other requests through untouched and answers media requests with 404 for an address not in
 * its one spelling, or 403 when access is not allowed.
 */
using Mirebolt.ContentServer.Api;

namespace Mirebolt.ContentServer.Hosting;

/// <summary>Stands before the media files: a reserved file goes only with a valid signed token.</summary>
public sealed class MediaGate(RequestDelegate next, MediaAccess access, ILogger<MediaGate> log)
{
    public Task InvokeAsync(HttpContext context)
    {
        if (!MediaPath.IsMediaRequest(context.Request.Path))
        {
            return next(context);
        }
        // Comes before the access check, so that check only sees a canonical path.
        if (MediaPath.Canonical(context.Request.Path) is not { } relative)
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return Task.CompletedTask;
        }
        if (!access.Allows(relative, context.Request.Query[MediaAccess.TokenParameter].ToString()))
        {
            log.LogInformation("GET {Path} refused: reserved file without a valid link", LogText.OneLine(context.Request.Path.Value));
            context.Response.StatusCode = StatusCodes.Status403Forbidden;
            return Task.CompletedTask;
        }
        // Hands the checked path on, so later code need not parse the address again.
        MediaPath.Remember(context, relative);
        return next(context);
    }
}

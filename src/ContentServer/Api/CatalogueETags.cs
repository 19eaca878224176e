using System.Security.Cryptography;
using Microsoft.Net.Http.Headers;

namespace Mirebolt.ContentServer.Api;

/// <summary>
/// The catalogue answers carry an ETag of their body; a caller that names it in If-None-Match hears 304 with no
/// body. Weak, since the same body may travel compressed or not.
/// </summary>
public sealed class CatalogueETags(RequestDelegate next)
{
    public static readonly IReadOnlySet<string> Routes = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "/api/configuration", "/api/categories", "/api/contenuti", "/api/contenuti/check", "/api/marker",
    };

    public async Task InvokeAsync(HttpContext context)
    {
        if (!Routes.Contains(context.Request.Path.Value ?? ""))
        {
            await next(context);
            return;
        }
        using var buffer = await BufferedAnswer.Run(context, next);
        if (context.Response.StatusCode == StatusCodes.Status200OK)
        {
            var tag = $"W/\"{Convert.ToBase64String(SHA256.HashData(buffer.GetBuffer().AsSpan(0, (int)buffer.Length)).AsSpan(0, 16)).TrimEnd('=')}\"";
            context.Response.Headers.ETag = tag;
            if (Matches(context.Request.Headers.IfNoneMatch, tag))
            {
                context.Response.StatusCode = StatusCodes.Status304NotModified;
                context.Response.ContentLength = 0;
                return;
            }
        }
        await BufferedAnswer.Send(context, buffer);
    }

    static bool Matches(Microsoft.Extensions.Primitives.StringValues ifNoneMatch, string tag) =>
        EntityTagHeaderValue.TryParseList(ifNoneMatch, out var tags)
        && tags.Any(t => t.Tag == "*" || t.Compare(EntityTagHeaderValue.Parse(tag), useStrongComparison: false));
}

using Mirebolt.ContentServer.Api;

namespace Mirebolt.ContentServer.Hosting;

/// <summary>
/// The one spelling of a media file's address. The gate decides on it and the media route serves it, so no other
/// spelling (another case of the prefix, a backslash, an encoded slash, an empty or dot segment) can name a reserved
/// file past the gate.
/// </summary>
public static class MediaPath
{
    public static readonly PathString Prefix = "/" + MediaUrls.MediaPrefix.TrimEnd('/');

    const string ItemKey = "mirebolt.media-path";

    /// <summary>Whether the request is under the media prefix in any case, as routing matches it.</summary>
    public static bool IsMediaRequest(PathString path) => path.StartsWithSegments(Prefix, StringComparison.OrdinalIgnoreCase);

    /// <summary>The stored relative path a request names, or none when the address is not the file's one spelling.</summary>
    public static string? Canonical(PathString path)
    {
        // The decoded path: Kestrel keeps "%2F" as it came, so any "%" left is an encoded slash or a doubly encoded name.
        if (!path.StartsWithSegments(Prefix, StringComparison.Ordinal, out var rest) || rest.Value is not { Length: > 1 } value)
        {
            return null;
        }
        var relative = value[1..];
        if (relative.Any(c => c is '\\' or '%' || char.IsControl(c)))
        {
            return null;
        }
        return relative.Split('/').Any(s => s is "" or "." or "..") ? null : relative;
    }

    public static void Remember(HttpContext context, string relative) => context.Items[ItemKey] = relative;

    /// <summary>The path the gate let through for this request; none when the gate did not see it.</summary>
    public static string? Remembered(HttpContext context) => context.Items[ItemKey] as string;
}

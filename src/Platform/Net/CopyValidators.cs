using System.Net.Http.Headers;

namespace Mirebolt.Platform.Net;

/// <summary>
/// What tells a kept copy from a changed one: the entity tag and the modification date the server gave it. Sent back
/// with a GET, an unchanged body answers 304 with no body.
/// </summary>
public sealed record CopyValidators(string? ETag, DateTimeOffset? LastModified)
{
    public bool IsEmpty => ETag == null && LastModified == null;

    /// <summary>Asks for the body only when it is not the kept copy's (the entity tag decides when the server has one).</summary>
    internal void AddTo(HttpRequestMessage message)
    {
        if (ETag != null) message.Headers.TryAddWithoutValidation("If-None-Match", ETag);
        if (LastModified is { } modified) message.Headers.IfModifiedSince = modified;
    }

    internal static CopyValidators? Of(HttpResponseMessage response)
    {
        var found = new CopyValidators(response.Headers.ETag?.ToString(), response.Content.Headers.LastModified);
        return found.IsEmpty ? null : found;
    }
}

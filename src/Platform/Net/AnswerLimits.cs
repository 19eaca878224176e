using Mirebolt.Platform.UI;

namespace Mirebolt.Platform.Net;

/// <summary>
/// How large an answer may grow, counted on the bytes after decompression, by what it holds: a small gzip answer
/// can inflate to gigabytes, and a plain one can simply be endless.
/// </summary>
public static class AnswerLimits
{
    /// <summary>JSON answers; the configuration list carries its pictures inside, in Base64.</summary>
    public const long Json = 32L << 20;

    /// <summary>Pictures and marker images (a 100-megapixel PNG marker fits).</summary>
    public const long Image = 192L << 20;

    /// <summary>Asset archives, whose reader also caps what they unpack to.</summary>
    public const long Archive = 256L << 20;

    /// <summary>Videos and documents, streamed to disk.</summary>
    public const long Media = 2L << 30;
}

namespace Mirebolt.Platform.Net;

/// <summary>
/// How large an answer may grow, counted on the bytes after decompression, by what it holds: a small gzip answer
/// can inflate to gigabytes, and a plain one can simply be endless. Part of the host's <see cref="NetworkLimits"/>.
/// </summary>
public sealed record AnswerLimits
{
    public static readonly AnswerLimits Default = new();

    /// <summary>JSON answers; the configuration list carries its pictures inside, in Base64.</summary>
    public long Json { get; init; } = 32L << 20;

    /// <summary>Pictures and marker images (a 100-megapixel PNG marker fits).</summary>
    public long Image { get; init; } = 192L << 20;

    /// <summary>Videos, documents and asset archives, streamed to disk (an archive's reader also caps what it unpacks to).</summary>
    public long Media { get; init; } = 2L << 30;
}

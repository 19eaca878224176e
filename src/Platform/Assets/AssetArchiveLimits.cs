namespace Mirebolt.Platform.Assets;

/// <summary>
/// What an asset archive may unpack to: each entry and all entries together, in inflated bytes, the number of
/// entries and how far an entry may inflate beyond its compressed size, so that a small download cannot swell into
/// gigabytes in memory.
/// </summary>
public sealed record AssetArchiveLimits(long MaxEntryBytes, long MaxTotalBytes, int MaxEntries = 10_000, int MaxRatio = 200)
{
    /// <summary>Room for detailed catalogue models; far beyond what a page's contents need.</summary>
    public static readonly AssetArchiveLimits Default = new(MaxEntryBytes: 64L << 20, MaxTotalBytes: 256L << 20);

    /// <summary>Below this many inflated bytes an entry may have any ratio: small runs of zeros compress far.</summary>
    public const long RatioFreeBytes = 1L << 20;

    /// <summary>The most bytes an entry of this compressed size may inflate to, by the ratio.</summary>
    public long InflatedAllowance(long compressedBytes) => Math.Max(RatioFreeBytes, compressedBytes * (long)MaxRatio);
}

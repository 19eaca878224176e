namespace Mirebolt.Platform;

/// <summary>
/// What an asset archive may unpack to: each entry and all entries together, in inflated bytes, so that a small
/// download cannot swell into gigabytes in memory.
/// </summary>
public sealed record AssetArchiveLimits(long MaxEntryBytes, long MaxTotalBytes)
{
    /// <summary>Room for detailed catalogue models; far beyond what a page's contents need.</summary>
    public static readonly AssetArchiveLimits Default = new(MaxEntryBytes: 64L << 20, MaxTotalBytes: 256L << 20);
}

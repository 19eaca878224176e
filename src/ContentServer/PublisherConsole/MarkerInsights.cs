using System.Collections.Concurrent;
using Mirebolt.ContentServer.Storage;
using Mirebolt.Tracking.Vision;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>
/// Ratings and feature pictures of marker images, worked out once per file version: the detector costs tens of
/// milliseconds a page, and a catalogue page shows every marker.
/// </summary>
public sealed class MarkerInsights(MediaLibrary media)
{
    // Enough for the markers of the catalogues a few publishers look at; the oldest half goes when full.
    private const int MaxKept = 512;
    private readonly ConcurrentDictionary<(string Path, long Length, DateTime Written), Lazy<(MarkerQuality, byte[]?)>> _known = new();

    public MarkerQuality Quality(string mediaPath) => Inspect(mediaPath).Quality;

    public byte[]? Picture(string mediaPath) => Inspect(mediaPath).Png;

    private (MarkerQuality Quality, byte[]? Png) Inspect(string mediaPath)
    {
        var file = new FileInfo(media.FullPath(mediaPath));
        if (!file.Exists)
        {
            return (new MarkerQuality(0, 0, 0, "The marker image is missing."), null);
        }
        if (_known.Count >= MaxKept)
        {
            foreach (var old in _known.Keys.OrderBy(k => k.Written).Take(MaxKept / 2))
            {
                _known.TryRemove(old, out _);
            }
        }
        var key = (mediaPath, file.Length, file.LastWriteTimeUtc);
        return _known.GetOrAdd(key, _ => new Lazy<(MarkerQuality, byte[]?)>(() => MarkerRating.RateWithPicture(File.ReadAllBytes(file.FullName)))).Value;
    }
}

using System.Collections.Concurrent;
using Mirebolt.ContentServer.Storage;
using Mirebolt.Tracking.Vision;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>
/// Feature pictures of marker images (and the ratings of markers published before ratings were stored with them),
/// worked out once per file version: the detector costs tens of milliseconds a page.
/// </summary>
public sealed class MarkerInsights(MediaStore media)
{
    // Enough for the markers of the catalogues a few publishers look at; the oldest half goes when full.
    const int MaxKept = 512;
    readonly ConcurrentDictionary<(string Path, string ETag), (DateTime Added, Lazy<(MarkerQuality, byte[]?)> Result)> _known = new();

    public MarkerQuality Quality(string mediaPath) => Inspect(mediaPath).Quality;

    public byte[]? Picture(string mediaPath) => Inspect(mediaPath).Png;

    (MarkerQuality Quality, byte[]? Png) Inspect(string mediaPath)
    {
        // The ETag names the file's version, in whichever store it lives.
        using var file = media.Open(mediaPath);
        if (file is null)
        {
            return (new MarkerQuality(0, 0, 0, "The marker image is missing."), null);
        }
        if (_known.Count >= MaxKept)
        {
            foreach (var old in _known.OrderBy(k => k.Value.Added).Take(MaxKept / 2))
            {
                _known.TryRemove(old.Key, out _);
            }
        }
        var content = file.Content;
        return _known.GetOrAdd((mediaPath, file.ETag), _ => (DateTime.UtcNow, new Lazy<(MarkerQuality, byte[]?)>(() =>
        {
            using var bytes = new MemoryStream();
            content.CopyTo(bytes);
            return MarkerRating.RateWithPicture(bytes.ToArray());
        }))).Result.Value;
    }
}

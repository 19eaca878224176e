using Mirebolt.Tracking.Vision;

namespace Mirebolt.ContentServer.Publishing;

/// <summary>
/// Everything found in a catalogue folder in one pass: the problems that keep it from being published, warnings,
/// the rating of every marker image and the pairs of markers the camera confuses. Nothing is published yet.
/// </summary>
public sealed record CatalogueInspection(
    string Folder,
    CatalogueManifest? Manifest,
    IReadOnlyList<string> Problems,
    IReadOnlyList<string> Warnings,
    IReadOnlyList<MarkerRatingLine> Ratings,
    IReadOnlyList<ConfusablePair> Confusables)
{
    public bool CanPublish => Manifest is not null && Problems.Count == 0;

    public bool HasWeakMarkers => Ratings.Any(r => r.IsWeak);

    /// <summary>The names of the markers confused with the marker of this image, as stored with it.</summary>
    public IEnumerable<string> ConfusedWith(string image)
    {
        var name = ManifestValidator.MarkerName(image);
        return Confusables.Where(p => p.Seen == name || p.Found == name).Select(p => p.Seen == name ? p.Found : p.Seen);
    }
}

namespace Mirebolt.ContentServer.Publishing;

/// <summary>A catalogue folder that passed every check, with its markers rated; nothing is published yet.</summary>
public sealed record CatalogueInspection(string Folder, CatalogueManifest Manifest, IReadOnlyList<MarkerRatingLine> Ratings)
{
    public bool HasWeakMarkers => Ratings.Any(r => r.IsWeak);
}

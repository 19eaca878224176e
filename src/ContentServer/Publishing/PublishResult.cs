/*
 * Carries a slug, configuration id and marker ratings as one value.
 */
namespace Mirebolt.ContentServer.Publishing;

/// <summary>
/// Equality compares a List in Ratings by reference, not contents.
/// </summary>
public sealed record PublishResult(string Slug, long ConfigurationId, IReadOnlyList<MarkerRatingLine> Ratings);

namespace Mirebolt.Tracking.Vision;

/// <summary>How well a marker image will track: 0 to 5 stars, the features found, their spread (0..1) and a warning for weak markers.</summary>
public sealed record MarkerQuality(int Stars, int Features, double Spread, string? Warning);

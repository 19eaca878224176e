namespace Mirebolt.Platform.Imaging;

/// <summary>
/// The pixel budgets of decoding, read with the deployment settings and handed to every decode: the header's
/// declared size is checked before any pixel memory is taken (a 1 MB PNG can declare 25000 x 25000 pixels).
/// </summary>
public sealed record ImageLimits
{
    /// <summary>64 megapixels: an 8000 x 8000 picture, 256 MB of RGBA pixels.</summary>
    public const long DefaultMaxPixels = 64L * 1000 * 1000;

    /// <summary>100 megapixels: a marker page is decoded at the tracker's size straight away, so its file may be larger.</summary>
    public const long DefaultMarkerMaxPixels = 100L * 1000 * 1000;

    public static readonly ImageLimits Default = new();

    /// <summary>The largest picture decoded for showing, in pixels.</summary>
    public long MaxPixels { get; init; } = DefaultMaxPixels;

    /// <summary>The largest marker page decoded, in pixels.</summary>
    public long MarkerMaxPixels { get; init; } = DefaultMarkerMaxPixels;

    /// <summary>What makes the budgets unusable, one line each; none when they can be used.</summary>
    public IEnumerable<string> Problems()
    {
        if (MaxPixels <= 0) yield return $"maxImagePixels must be positive, not {MaxPixels}";
        if (MarkerMaxPixels <= 0) yield return $"maxMarkerPixels must be positive, not {MarkerMaxPixels}";
    }
}

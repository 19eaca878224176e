namespace Mirebolt.Platform;

/// <summary>
/// The pixel budget every decode passes first (<see cref="Texture2D.LoadImage(byte[], long)"/>): the header's
/// declared size is read without decoding, and an image over the budget is refused before any pixel memory is taken
/// (a 1 MB PNG can declare 25000 x 25000 pixels).
/// </summary>
public static class ImageGate
{
    /// <summary>64 megapixels: an 8000 x 8000 picture, 256 MB of RGBA pixels.</summary>
    public const long DefaultMaxPixels = 64L * 1000 * 1000;

    /// <summary>The budget of <see cref="Texture2D.LoadImage(byte[])"/>; the deployment settings may change it.</summary>
    public static long MaxPixels { get; set; } = DefaultMaxPixels;
}

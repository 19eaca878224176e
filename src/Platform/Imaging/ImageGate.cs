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

    /// <summary>
    /// The longer side a picture is decoded at, at most: more than a window shows of it, and what GPUs take. A larger
    /// picture is decoded reduced (a 7900 x 7900 JPEG at a half of its size, then scaled), so it never costs its full
    /// 250 MB of pixels.
    /// </summary>
    public const int MaxSide = 2048;

    /// <summary>The budget of <see cref="Texture2D.LoadImage(byte[])"/>; the deployment settings may change it.</summary>
    public static long MaxPixels { get; set; } = DefaultMaxPixels;
}

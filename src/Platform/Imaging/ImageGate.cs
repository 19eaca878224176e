namespace Mirebolt.Platform.Imaging;

/// <summary>
/// The size every decode is held to besides its pixel budget (<see cref="ImageLimits"/>).
/// </summary>
public static class ImageGate
{
    /// <summary>
    /// The longer side a picture is decoded at, at most: more than a window shows of it, and what GPUs take. A larger
    /// picture is decoded reduced (a 7900 x 7900 JPEG at a half of its size, then scaled), so it never costs its full
    /// 250 MB of pixels.
    /// </summary>
    public const int MaxSide = 2048;
}

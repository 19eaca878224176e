namespace Mirebolt.Platform.Imaging;

/// <summary>
/// Decodes, scales and encodes images as RGBA32 pixels, top row first; the desktop's reads and writes PNG and JPEG.
/// Implementations are called from any thread.
/// </summary>
public interface IImageCodec
{
    /// <summary>
    /// The decoded image with its longer side at most <paramref name="maxSide"/> (proportions kept), or null when the
    /// data is no image this codec reads. A larger picture is decoded reduced where its format allows (JPEG), so its
    /// full size is never held in memory.
    /// </summary>
    DecodedImage? Decode(byte[] data, int maxSide = int.MaxValue);

    /// <summary>The pixels scaled to the new size.</summary>
    byte[] Resize(byte[] rgba, int width, int height, int newWidth, int newHeight);

    /// <summary>JPEG file bytes; quality 1..100.</summary>
    byte[] EncodeJpeg(byte[] rgba, int width, int height, int quality);

    byte[] EncodePng(byte[] rgba, int width, int height);
}

/// <summary>An image's size and its RGBA32 pixels, top row first.</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);

using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Rendering;
using OpenCvSharp;

namespace Mirebolt.Platform.Desktop;

/// <summary>OpenCV decoding, scaling and encoding, with the pixel-order conversion between RGBA and OpenCV's BGR(A).</summary>
public sealed class OpenCvImageCodec : IImageCodec
{
    /// <exception cref="InvalidDataException">OpenCV failed on the data</exception>
    public DecodedImage? Decode(byte[] data, int maxSide = int.MaxValue)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSide, 1);
        if (data.Length == 0) return null;
        try
        {
            using var decoded = DecodeEightBit(data, maxSide);
            if (decoded == null) return null;
            // shrunk before the RGBA copy, the only one as large as the picture's four channels
            using var shrunk = ShrunkTo(decoded, maxSide);
            var image = shrunk ?? decoded;
            var pixels = ToRgba(image);
            return pixels == null ? null : new DecodedImage(image.Width, image.Height, pixels);
        }
        catch (OpenCVException e)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    public byte[] Resize(byte[] rgba, int width, int height, int newWidth, int newHeight)
    {
        using var source = WrapRgba(rgba, width, height);
        using var scaled = new Mat();
        // Area averaging keeps detail when shrinking; linear is the smooth choice when growing.
        var interpolation = newWidth < width && newHeight < height ? InterpolationFlags.Area : InterpolationFlags.Linear;
        Cv2.Resize(source, scaled, new Size(newWidth, newHeight), 0, 0, interpolation);
        return CopyBytes(scaled);
    }

    public byte[] EncodeJpeg(byte[] rgba, int width, int height, int quality)
    {
        using var source = WrapRgba(rgba, width, height);
        using var bgr = new Mat();
        Cv2.CvtColor(source, bgr, ColorConversionCodes.RGBA2BGR);
        return bgr.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
    }

    public byte[] EncodePng(byte[] rgba, int width, int height)
    {
        using var source = WrapRgba(rgba, width, height);
        using var bgra = new Mat();
        Cv2.CvtColor(source, bgra, ColorConversionCodes.RGBA2BGRA);
        return bgra.ImEncode(".png");
    }

    /// <summary>The image scaled so that its longer side is <paramref name="maxSide"/>; null when it fits already.</summary>
    static Mat? ShrunkTo(Mat image, int maxSide)
    {
        var longer = Math.Max(image.Width, image.Height);
        if (longer <= maxSide) return null;
        var scale = (double)maxSide / longer;
        var size = new Size(Math.Max(1, (int)Math.Round(image.Width * scale)), Math.Max(1, (int)Math.Round(image.Height * scale)));
        var shrunk = new Mat();
        Cv2.Resize(image, shrunk, size, 0, 0, InterpolationFlags.Area);
        return shrunk;
    }

    /// <summary>
    /// The decoded image (1, 3 or 4 channels, 8 bits), or null when the data is no image OpenCV reads. A JPEG whose
    /// longer side is at least twice <paramref name="maxSide"/> is decoded at a half, a quarter or an eighth of its
    /// size (the decoder's own scaling, which never holds the full picture), still no smaller than maxSide.
    /// </summary>
    static Mat? DecodeEightBit(byte[] data, int maxSide)
    {
        // JPEG has no alpha, and colour mode applies its orientation tag; the others keep their alpha.
        var mode = ImageInfo.IsJpeg(data) ? JpegMode(data, maxSide) : ImreadModes.Unchanged;
        Mat decoded;
        try
        {
            decoded = Cv2.ImDecode(data, mode);
        }
        catch (OpenCVException)
        {
            return null;
        }
        if (decoded.Empty())
        {
            decoded.Dispose();
            return null;
        }
        if (decoded.Depth() == MatType.CV_8U) return decoded;

        // 16-bit PNGs: scale down to 8 bits per channel.
        var eightBit = new Mat();
        decoded.ConvertTo(eightBit, MatType.CV_8U, decoded.Depth() == MatType.CV_16U ? 1.0 / 257 : 1.0);
        decoded.Dispose();
        return eightBit;
    }

    static ImreadModes JpegMode(byte[] data, int maxSide)
    {
        if (!ImageInfo.TryReadSize(data, out var width, out var height)) return ImreadModes.Color;
        var longer = Math.Max(width, height);
        if (longer / 8 >= maxSide) return ImreadModes.ReducedColor8;
        if (longer / 4 >= maxSide) return ImreadModes.ReducedColor4;
        return longer / 2 >= maxSide ? ImreadModes.ReducedColor2 : ImreadModes.Color;
    }

    /// <summary>RGBA bytes of a decoded image; null for a channel layout that textures do not take.</summary>
    static byte[]? ToRgba(Mat decoded)
    {
        ColorConversionCodes? code = decoded.Channels() switch
        {
            1 => ColorConversionCodes.GRAY2RGBA,
            3 => ColorConversionCodes.BGR2RGBA,
            4 => ColorConversionCodes.BGRA2RGBA,
            _ => null,
        };
        if (code == null) return null;
        using var rgba = new Mat();
        Cv2.CvtColor(decoded, rgba, code.Value);
        return CopyBytes(rgba);
    }

    /// <summary>A Mat over the bytes, without copying; dispose before the bytes change.</summary>
    static Mat WrapRgba(byte[] pixels, int width, int height) => Mat.FromPixelData(height, width, MatType.CV_8UC4, pixels);

    static byte[] CopyBytes(Mat image)
    {
        using var continuous = image.IsContinuous() ? null : image.Clone();
        var source = continuous ?? image;
        var bytes = new byte[source.Total() * source.ElemSize()];
        System.Runtime.InteropServices.Marshal.Copy(source.Data, bytes, 0, bytes.Length);
        return bytes;
    }
}

using OpenCvSharp;

namespace Mirebolt.Platform;

/// <summary>OpenCV decoding, encoding and pixel-order conversion between RGBA textures and OpenCV's BGR(A) images.</summary>
static class ImageCodec
{
    /// <summary>The decoded image (1, 3 or 4 channels, 8 bits), or null when the data is no image OpenCV reads.</summary>
    public static Mat? Decode(byte[] data)
    {
        // JPEG has no alpha, and colour mode applies its orientation tag; the others keep their alpha.
        var mode = ImageInfo.IsJpeg(data) ? ImreadModes.Color : ImreadModes.Unchanged;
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

    /// <summary>RGBA bytes of a decoded image; null for a channel layout that textures do not take.</summary>
    public static byte[]? ToRgba(Mat decoded)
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

    /// <summary>A Mat over the texture's bytes, without copying; dispose before the bytes change.</summary>
    public static Mat WrapRgba(byte[] pixels, int width, int height) => Mat.FromPixelData(height, width, MatType.CV_8UC4, pixels);

    public static byte[] CopyBytes(Mat image)
    {
        using var continuous = image.IsContinuous() ? null : image.Clone();
        var source = continuous ?? image;
        var bytes = new byte[source.Total() * source.ElemSize()];
        System.Runtime.InteropServices.Marshal.Copy(source.Data, bytes, 0, bytes.Length);
        return bytes;
    }

    public static byte[] EncodeJpeg(Mat rgba, int quality)
    {
        using var bgr = new Mat();
        Cv2.CvtColor(rgba, bgr, ColorConversionCodes.RGBA2BGR);
        return bgr.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, quality));
    }

    public static byte[] EncodePng(Mat rgba)
    {
        using var bgra = new Mat();
        Cv2.CvtColor(rgba, bgra, ColorConversionCodes.RGBA2BGRA);
        return bgra.ImEncode(".png");
    }
}

using OpenCvSharp;

namespace Mirebolt.Platform.Desktop;

/// <summary>OpenCV decoding, scaling and encoding, with the pixel-order conversion between RGBA and OpenCV's BGR(A).</summary>
public sealed class OpenCvImageCodec : IImageCodec
{
    /// <exception cref="InvalidDataException">OpenCV failed on the data</exception>
    public DecodedImage? Decode(byte[] data)
    {
        if (data.Length == 0) return null;
        try
        {
            using var decoded = DecodeEightBit(data);
            var pixels = decoded == null ? null : ToRgba(decoded);
            return pixels == null ? null : new DecodedImage(decoded!.Width, decoded.Height, pixels);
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

    /// <summary>The decoded image (1, 3 or 4 channels, 8 bits), or null when the data is no image OpenCV reads.</summary>
    static Mat? DecodeEightBit(byte[] data)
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

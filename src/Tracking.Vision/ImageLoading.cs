using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

/// <summary>Decoding of encoded images into the grayscale the tracker works on.</summary>
static class ImageLoading
{
    /// <summary>The decoded grayscale image, or null when the bytes are not an image.</summary>
    public static Mat? DecodeGray(byte[] encoded)
    {
        if (encoded.Length == 0) return null;
        var mat = Cv2.ImDecode(encoded, ImreadModes.Grayscale);
        if (mat.Empty())
        {
            mat.Dispose();
            return null;
        }
        return mat;
    }
}

using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

/// <summary>Decoding of encoded images into the grayscale the tracker works on.</summary>
static class ImageLoading
{
    /// <summary>
    /// The decoded grayscale image, or null when the bytes are not an image or declare more than
    /// <paramref name="maxPixels"/> pixels: the header is read first, so an oversized image takes no pixel memory.
    /// </summary>
    public static Mat? DecodeGray(byte[] encoded, long maxPixels = ImageHeader.DefaultMaxPixels)
    {
        if (!ImageHeader.IsWithin(encoded, maxPixels)) return null;
        var mat = Cv2.ImDecode(encoded, ImreadModes.Grayscale);
        if (mat.Empty())
        {
            mat.Dispose();
            return null;
        }
        return mat;
    }
}

using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using OpenCvSharp;

namespace Mirebolt.Tracking.Cameras;

/// <summary>Makes the camera named on the command line: a webcam index, "virtual", or a video file.</summary>
public static class CameraSources
{
    public const string Virtual = "virtual";

    /// <summary>
    /// "virtual" (or nothing) gives the virtual camera over the given page images (PNG or JPEG bytes;
    /// sample pages when there are none); a number gives that webcam; anything else is a video file.
    /// </summary>
    /// <exception cref="InvalidOperationException">the webcam or file cannot be opened</exception>
    public static ICameraSource Create(string? option, IReadOnlyList<byte[]> virtualPages)
    {
        if (string.IsNullOrEmpty(option) || option == Virtual) return VirtualFromImages(virtualPages);
        if (int.TryParse(option, out var index) && index >= 0) return new WebcamSource(index);
        if (!File.Exists(option)) throw new InvalidOperationException($"Camera '{option}': no such webcam index or video file.");
        return new VideoFileSource(option);
    }

    /// <summary>The virtual camera over encoded page images; images that do not decode are skipped with a warning.</summary>
    public static VirtualCamera VirtualFromImages(IReadOnlyList<byte[]> encodedPages)
    {
        var pages = new List<Mat>();
        try
        {
            foreach (var bytes in encodedPages)
            {
                var page = bytes.Length == 0 ? new Mat() : Cv2.ImDecode(bytes, ImreadModes.Color);
                if (page.Empty())
                {
                    Log.Warning("Tracking: a page image for the virtual camera cannot be decoded; it is skipped.");
                    page.Dispose();
                    continue;
                }
                pages.Add(page);
            }
            if (pages.Count == 0) pages.AddRange(Enumerable.Range(1, 3).Select(seed => SyntheticPages.Create(seed)));
            return new VirtualCamera(pages);
        }
        finally
        {
            foreach (var page in pages) page.Dispose();
        }
    }
}

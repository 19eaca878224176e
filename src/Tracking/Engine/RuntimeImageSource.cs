using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Services;
using Mirebolt.Tracking.Vision;
using OpenCvSharp;

namespace Mirebolt.Tracking;

/// <summary>
/// The image, printed width and name of the next target. Loading computes the target's features at
/// once, so a picture that cannot be tracked is refused here, with the reason.
/// </summary>
public sealed class RuntimeImageSource
{
    TargetModel? _loaded;

    public string? TargetName => _loaded?.Name;

    public bool HasImage => _loaded is not null;

    /// <summary>Loads a texture (RGBA, top row first) printed at the given width in scene units.</summary>
    /// <exception cref="ArgumentException">the image has too little detail to be tracked, or the width is not positive</exception>
    public bool SetImage(Texture2D image, float printedWidth, string targetName)
    {
        using var rgba = Mat.FromPixelData(image.Height, image.Width, MatType.CV_8UC4, image.RawPixels.ToArray());
        using var gray = rgba.CvtColor(ColorConversionCodes.RGBA2GRAY);
        return SetImage(gray, printedWidth, targetName);
    }

    /// <summary>Loads a decoded image (grayscale, BGR or BGRA).</summary>
    public bool SetImage(Mat image, float printedWidth, string targetName)
    {
        var model = TargetModel.Create(TargetIds.Next(), targetName, image, printedWidth);
        _loaded?.Dispose();
        _loaded = model;
        return true;
    }

    internal TargetModel Take()
    {
        var model = _loaded ?? throw new InvalidOperationException("Load an image into the runtime image source before creating a target.");
        _loaded = null;
        return model;
    }
}

/// <summary>Target ids, unique within a host.</summary>
sealed class TargetIds
{
    int _last;

    public static int Next() => Interlocked.Increment(ref HostServices.Current.Get<TargetIds>()._last);
}

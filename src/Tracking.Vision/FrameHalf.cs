using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

/// <summary>A frame at half (and quarter) resolution, made on first use and shared by everything that needs it in that frame.</summary>
sealed class FrameHalf : IDisposable
{
    readonly Mat _full;
    Mat? _half;
    Mat? _quarter;

    public FrameHalf(Mat full) => _full = full;

    public Mat Image => _half ??= _full.Resize(new Size(_full.Width / 2, _full.Height / 2), 0, 0, InterpolationFlags.Area);

    public Mat Quarter => _quarter ??= Image.Resize(new Size(Image.Width / 2, Image.Height / 2), 0, 0, InterpolationFlags.Area);

    public void Dispose()
    {
        _half?.Dispose();
        _quarter?.Dispose();
    }
}

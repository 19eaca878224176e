using Mirebolt.Tracking.Vision;
using OpenCvSharp;

namespace Mirebolt.Tracking;

/// <summary>A camera frame with what the tracker saw in it: the pose drawn with a frame is the pose computed from it.</summary>
sealed class ProcessedFrame(long number, Mat rgba, Mat gray, IReadOnlyList<TargetResult> results, PinholeCamera camera) : IDisposable
{
    public long Number { get; } = number;
    public Mat Rgba { get; } = rgba;
    public Mat Gray { get; } = gray;
    /// <summary>Empty when nothing was seen or the object tracker did not run (see <see cref="Tracked"/>).</summary>
    public IReadOnlyList<TargetResult> Results { get; } = results;
    public bool Tracked { get; init; } = true;
    public PinholeCamera Camera { get; } = camera;

    public void Dispose()
    {
        Rgba.Dispose();
        Gray.Dispose();
    }
}

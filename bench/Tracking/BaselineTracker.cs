/*
 * Finds a known page in a grey frame by ORB features. The constructor extracts the page's
 * keypoints and descriptors once, and Process matches each frame against them, keeping nothing
 * between calls. The stored corners and keypoints share the scaled page's pixels, so the
 * homography maps those corners straight into the frame.
 */
using OpenCvSharp;

namespace Mirebolt.Bench.Tracking;

/// <summary>The plain way: detect and match every frame against the page, one homography per frame, no tracking.</summary>
sealed class BaselineTracker : IDisposable
{
    const int Features = 1500;
    const double Ratio = 0.8;
    const int MinInliers = 12;

    readonly ORB _orb = ORB.Create(Features);
    readonly BFMatcher _matcher = new(NormTypes.Hamming);
    readonly KeyPoint[] _targetPoints;
    readonly Mat _targetDescriptors = new();
    readonly Point2f[] _targetCorners;

    public BaselineTracker(Mat target)
    {
        using var gray = target.CvtColor(ColorConversionCodes.BGR2GRAY);
        // The longer side becomes 640: a 1000 x 2000 page is matched at 320 x 640.
        var scale = 640.0 / Math.Max(gray.Width, gray.Height);
        using var work = gray.Resize(new Size(0, 0), scale, scale, InterpolationFlags.Area);
        _orb.DetectAndCompute(work, null, out _targetPoints, _targetDescriptors);
        _targetCorners = [new(0, 0), new(work.Width, 0), new(work.Width, work.Height), new(0, work.Height)];
    }

    /// <summary>The page's corners in the frame, or null when it is not found.</summary>
    public Point2f[]? Process(Mat gray)
    {
        using var descriptors = new Mat();
        _orb.DetectAndCompute(gray, null, out var points, descriptors);
        if (points.Length < MinInliers) return null;
        // A match counts only when clearly nearer than the runner-up: distance 30 against 40
        // passes (30 < 32), against 36 fails (28.8).
        var good = _matcher.KnnMatch(descriptors, _targetDescriptors, 2)
            .Where(m => m.Length == 2 && m[0].Distance < Ratio * m[1].Distance).Select(m => m[0]).ToArray();
        if (good.Length < MinInliers) return null;
        var src = good.Select(m => _targetPoints[m.TrainIdx].Pt).ToArray();
        var dst = good.Select(m => points[m.QueryIdx].Pt).ToArray();
        using var mask = new Mat();
        using var h = Cv2.FindHomography(InputArray.Create(src), InputArray.Create(dst), HomographyMethods.Ransac, 5, mask);
        // RANSAC can fit a homography to few matches, so its inliers, within 5 frame pixels, are
        // counted again.
        if (h.Empty() || Cv2.CountNonZero(mask) < MinInliers) return null;
        return Cv2.PerspectiveTransform(_targetCorners, h);
    }

    public void Dispose()
    {
        _orb.Dispose();
        _matcher.Dispose();
        _targetDescriptors.Dispose();
    }
}

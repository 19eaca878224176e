/*
 * Fits a homography to index-paired points with RANSAC and keeps one inlier flag per pair, so a
 * caller can judge how much support the matrix has.
 */
using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

/// <summary>A robust homography between point lists, with its inlier count.</summary>
sealed record HomographyFit(double[] Homography, bool[] InlierMask)
{
    public int Inliers => InlierMask.Count(x => x);

    /// <summary>
    /// Null below four pairs, the least that determine a homography, or when no model is found;
    /// threshold is the reprojection error in destination units.
    /// </summary>
    public static HomographyFit? Robust(IReadOnlyList<Point2f> source, IReadOnlyList<Point2f> destination, double threshold)
    {
        if (source.Count < 4) return null;
        using var src = InputArray.Create(source.ToArray());
        using var dst = InputArray.Create(destination.ToArray());
        using var inliers = new Mat();
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, threshold, inliers, 500, 0.995);
        if (h.Empty()) return null;
        var mask = new bool[source.Count];
        for (var i = 0; i < mask.Length; i++) mask[i] = inliers.At<byte>(i) != 0;
        return new HomographyFit(Homographies.FromMat(h), mask);
    }
}

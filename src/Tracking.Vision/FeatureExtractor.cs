using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

/// <summary>
/// The tracker's one feature detector: oriented FAST corners with rotated binary descriptors,
/// kept spread over the image by a grid so that no single textured corner owns all features.
/// Not thread-safe: give each thread its own instance.
/// </summary>
public sealed class FeatureExtractor : IDisposable
{
    // A lower FAST threshold finds corners on printed pages with soft contrast; more noise survives.
    const int FastThreshold = 12;
    // Descriptor patch; the border where no descriptor fits is as wide.
    const int PatchSize = 31;

    readonly ORB _orb;
    readonly int _maxFeatures;
    readonly int _gridCells;

    /// <param name="maxFeatures">features kept after the grid selection</param>
    /// <param name="levels">pyramid levels (each <paramref name="scaleFactor"/> smaller)</param>
    /// <param name="gridCells">cells along each side of the selection grid</param>
    /// <param name="candidateFactor">candidates found per feature kept, so that the grid can choose the strongest of every cell</param>
    public FeatureExtractor(int maxFeatures, int levels, float scaleFactor, int gridCells, int candidateFactor)
    {
        _maxFeatures = maxFeatures;
        _gridCells = gridCells;
        _orb = ORB.Create(maxFeatures * candidateFactor, scaleFactor, levels, PatchSize, 0, 2,
            ORBScoreType.Harris, PatchSize, FastThreshold);
    }

    /// <summary>Keypoints (in the image's pixels) and their 32-byte descriptors, one row each.</summary>
    public (KeyPoint[] KeyPoints, Mat Descriptors) Extract(Mat gray, Mat? mask = null)
    {
        var found = _orb.Detect(gray, mask);
        var kept = SpreadOverGrid(found, gray.Width, gray.Height);
        var descriptors = new Mat();
        _orb.Compute(gray, ref kept, descriptors);
        return (kept, descriptors);
    }

    KeyPoint[] SpreadOverGrid(KeyPoint[] points, int width, int height)
    {
        if (points.Length <= _maxFeatures) return points;
        var cells = new List<KeyPoint>[_gridCells * _gridCells];
        for (var i = 0; i < cells.Length; i++) cells[i] = new List<KeyPoint>();
        foreach (var p in points)
        {
            var cx = Math.Clamp((int)(p.Pt.X * _gridCells / width), 0, _gridCells - 1);
            var cy = Math.Clamp((int)(p.Pt.Y * _gridCells / height), 0, _gridCells - 1);
            cells[cy * _gridCells + cx].Add(p);
        }
        foreach (var cell in cells) cell.Sort((a, b) => b.Response.CompareTo(a.Response));

        // Round robin over the cells: each round takes the next strongest of every cell.
        var kept = new List<KeyPoint>(_maxFeatures);
        for (var round = 0; kept.Count < _maxFeatures; round++)
        {
            var any = false;
            foreach (var cell in cells)
            {
                if (round >= cell.Count) continue;
                any = true;
                kept.Add(cell[round]);
                if (kept.Count == _maxFeatures) break;
            }
            if (!any) break;
        }
        return kept.ToArray();
    }

    public void Dispose() => _orb.Dispose();
}

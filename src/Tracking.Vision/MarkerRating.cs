using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

/// <summary>Rates a marker image by the trackable features that the tracker's own detector finds in it.</summary>
public static class MarkerRating
{
    // Cells along each side of the spread grid; spread = share of cells holding a feature.
    const int SpreadGrid = 8;
    // Feature counts (at the target's working size) at which each star is earned.
    static readonly int[] FeaturesForStar = [20, 60, 120, 200, 300];
    // Spread needed for each star: clustered features lose the pose as soon as the cluster is covered.
    static readonly double[] SpreadForStar = [0.05, 0.15, 0.3, 0.45, 0.6];
    // Below this many stars the publisher is warned.
    const int WeakBelow = 3;

    /// <summary>Decodes a PNG or JPEG and rates it; an image that cannot be decoded gets 0 stars and a warning.</summary>
    public static MarkerQuality Rate(byte[] encodedImage)
    {
        using var gray = ImageLoading.DecodeGray(encodedImage);
        if (gray is null) return new MarkerQuality(0, 0, 0, "The image cannot be decoded (PNG or JPEG expected).");
        using var work = TargetModel.ResizeToWorkingSize(gray);
        using var extractor = TargetModel.CreateExtractor();
        var (points, descriptors) = extractor.Extract(work);
        descriptors.Dispose();

        var spread = Spread(points, work.Width, work.Height);
        var stars = 0;
        while (stars < FeaturesForStar.Length && points.Length >= FeaturesForStar[stars] && spread >= SpreadForStar[stars]) stars++;
        return new MarkerQuality(stars, points.Length, spread, Warning(stars, points.Length, spread));
    }

    static double Spread(KeyPoint[] points, int width, int height)
    {
        var cells = new bool[SpreadGrid * SpreadGrid];
        foreach (var p in points)
        {
            var cx = Math.Clamp((int)(p.Pt.X * SpreadGrid / width), 0, SpreadGrid - 1);
            var cy = Math.Clamp((int)(p.Pt.Y * SpreadGrid / height), 0, SpreadGrid - 1);
            cells[cy * SpreadGrid + cx] = true;
        }
        return cells.Count(c => c) / (double)cells.Length;
    }

    static string? Warning(int stars, int features, double spread)
    {
        if (stars >= WeakBelow) return null;
        if (features < FeaturesForStar[WeakBelow - 1])
            return $"Weak marker: only {features} trackable features; add texture, text or pictures with sharp detail.";
        return $"Weak marker: features cover only {spread:P0} of the page; spread detail over the whole page.";
    }
}

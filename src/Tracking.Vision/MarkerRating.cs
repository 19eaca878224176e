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
    public static MarkerQuality Rate(byte[] encodedImage) => Inspect(encodedImage, drawPicture: false).Quality;

    /// <summary>
    /// Rates the image and draws what the rating saw, at the tracker's working size: every feature as a green
    /// circle, and in red the cells of the spread grid without any, where a covered page loses its pose.
    /// The picture is null when the image cannot be decoded.
    /// </summary>
    public static (MarkerQuality Quality, byte[]? Png) RateWithPicture(byte[] encodedImage) => Inspect(encodedImage, drawPicture: true);

    static (MarkerQuality Quality, byte[]? Png) Inspect(byte[] encodedImage, bool drawPicture)
    {
        using var gray = ImageLoading.DecodeGray(encodedImage);
        if (gray is null) return (new MarkerQuality(0, 0, 0, "The image cannot be decoded (PNG or JPEG within the pixel budget expected)."), null);
        using var work = TargetModel.ResizeToWorkingSize(gray);
        using var extractor = TargetModel.CreateExtractor();
        var (points, descriptors) = extractor.Extract(work);
        descriptors.Dispose();

        var cells = CoveredCells(points, work.Width, work.Height);
        var spread = cells.Count(c => c) / (double)cells.Length;
        var stars = 0;
        while (stars < FeaturesForStar.Length && points.Length >= FeaturesForStar[stars] && spread >= SpreadForStar[stars]) stars++;
        var quality = new MarkerQuality(stars, points.Length, spread, Warning(stars, points.Length, spread));
        return (quality, drawPicture ? Draw(work, points, cells) : null);
    }

    static bool[] CoveredCells(KeyPoint[] points, int width, int height)
    {
        var cells = new bool[SpreadGrid * SpreadGrid];
        foreach (var p in points)
        {
            var cx = Math.Clamp((int)(p.Pt.X * SpreadGrid / width), 0, SpreadGrid - 1);
            var cy = Math.Clamp((int)(p.Pt.Y * SpreadGrid / height), 0, SpreadGrid - 1);
            cells[cy * SpreadGrid + cx] = true;
        }
        return cells;
    }

    static byte[] Draw(Mat work, KeyPoint[] points, bool[] cells)
    {
        using var picture = new Mat();
        Cv2.CvtColor(work, picture, ColorConversionCodes.GRAY2BGR);
        using var empty = picture.Clone();
        for (var i = 0; i < cells.Length; i++)
        {
            if (cells[i]) continue;
            var (x0, y0) = (i % SpreadGrid * work.Width / SpreadGrid, i / SpreadGrid * work.Height / SpreadGrid);
            var (x1, y1) = ((i % SpreadGrid + 1) * work.Width / SpreadGrid, (i / SpreadGrid + 1) * work.Height / SpreadGrid);
            Cv2.Rectangle(empty, new Rect(x0, y0, x1 - x0, y1 - y0), new Scalar(40, 40, 220), -1);
        }
        // Uncovered cells tinted, not hidden: the publisher still sees which part of the page they are.
        Cv2.AddWeighted(empty, 0.45, picture, 0.55, 0, picture);
        foreach (var p in points)
        {
            Cv2.Circle(picture, (Point)p.Pt, 3, new Scalar(60, 200, 60), 1, LineTypes.AntiAlias);
        }
        return picture.ImEncode(".png");
    }

    static string? Warning(int stars, int features, double spread)
    {
        if (stars >= WeakBelow) return null;
        if (features < FeaturesForStar[WeakBelow - 1])
            return $"Weak marker: only {features} trackable features; add texture, text or pictures with sharp detail.";
        return $"Weak marker: features cover only {spread:P0} of the page; spread detail over the whole page.";
    }
}

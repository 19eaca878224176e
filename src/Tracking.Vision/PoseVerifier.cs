using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

/// <summary>
/// Checks a pose against the page itself before it is reported: the frame is warped back onto a small
/// copy of the template and compared cell by cell with zero-mean normalised correlation, which
/// ignores the light's gain and offset and leaves a covered or glaring cell as just one cell that
/// disagrees. A pose that lands beside the page agrees nowhere.
/// </summary>
sealed class PoseVerifier
{
    // Correlation at which a cell shows the page; a wrong place correlates near zero.
    const double AgreeingCorrelation = 0.55;
    // Template cells flatter than this (grey levels of deviation) show nothing to compare.
    public const double MinCellContrast = 5;
    // Frame cells flatter than this are washed out (glare, deep shade) or a plain cover.
    const double MinFrameContrast = 2;
    // Shares of the page's textured cells in view that must agree: for a good pose, for one kept as limited.
    const double GoodShare = 0.4;
    const double KeptShare = 0.18;
    // Agreeing cells needed at least, so that a sliver of page in view proves nothing.
    const int MinAgreeingCells = 5;
    // The check image is sampled from a frame level at most this much larger, so that it does not alias.
    const double MaxDecimation = 2.0;

    readonly byte[] _warped = new byte[VerifyTemplate.Side * VerifyTemplate.Side];

    /// <summary>How well the page shows at <paramref name="homography"/> (template pixels to frame pixels).</summary>
    public PoseVerdict Check(TargetModel target, double[] homography, Mat gray, FrameHalf half)
    {
        var corners = Homographies.Apply(homography, target.Corners);
        if (!Homographies.IsPlausible(corners, 1) || !Homographies.IsWellShaped(corners)) return PoseVerdict.Wrong;
        var check = target.Check;

        // From check pixels to frame pixels, then onto the frame level that keeps the warp from aliasing.
        var toCheck = target.Size.Width / (double)check.Size.Width;
        var h = Homographies.ScaleInput(homography, toCheck);
        var decimation = Math.Sqrt(Homographies.Area(corners) / ((double)check.Size.Width * check.Size.Height));
        var (image, factor) = decimation > 2 * MaxDecimation ? (half.Quarter, 0.25) : decimation > MaxDecimation ? (half.Image, 0.5) : (gray, 1.0);
        h = Homographies.ScaleOutput(h, factor);

        using var warped = new Mat();
        using (var hMat = Mat.FromPixelData(3, 3, MatType.CV_64FC1, h))
        {
            Cv2.WarpPerspective(image, warped, hMat, check.Size, InterpolationFlags.Linear | InterpolationFlags.WarpInverseMap,
                BorderTypes.Constant, Scalar.All(0));
        }
        var length = check.Size.Width * check.Size.Height;
        Marshal.Copy(warped.Data, _warped, 0, length);
        var pixels = _warped.AsSpan(0, length);

        var frame = new Rect(0, 0, image.Width, image.Height);
        int visible = 0, agreeing = 0;
        foreach (var cell in check.Cells)
        {
            if (!CellInView(h, cell.Area, frame)) continue;
            visible++;
            if (Correlation(pixels, check.Size.Width, cell) >= AgreeingCorrelation) agreeing++;
        }
        if (visible == 0 || agreeing < MinAgreeingCells) return PoseVerdict.Wrong;
        var share = agreeing / (double)visible;
        return share >= GoodShare ? PoseVerdict.Good : share >= KeptShare ? PoseVerdict.Doubtful : PoseVerdict.Wrong;
    }

    static bool CellInView(double[] h, Rect cell, Rect frame)
    {
        ReadOnlySpan<Point2f> corners = [new(cell.Left, cell.Top), new(cell.Right, cell.Top), new(cell.Right, cell.Bottom), new(cell.Left, cell.Bottom)];
        foreach (var c in corners)
        {
            var p = Homographies.Apply(h, c);
            if (!(p.X >= 0 && p.Y >= 0 && p.X < frame.Width - 1 && p.Y < frame.Height - 1)) return false;
        }
        return true;
    }

    static double Correlation(ReadOnlySpan<byte> frame, int stride, VerifyCell cell)
    {
        double sum = 0, sumSquares = 0, cross = 0;
        var n = cell.Area.Width * cell.Area.Height;
        var i = 0;
        for (var y = cell.Area.Top; y < cell.Area.Bottom; y++)
        {
            for (var x = cell.Area.Left; x < cell.Area.Right; x++, i++)
            {
                double v = frame[y * stride + x];
                sum += v;
                sumSquares += v * v;
                cross += v * cell.Centred[i];
            }
        }
        var variance = sumSquares / n - sum / n * (sum / n);
        if (variance < MinFrameContrast * MinFrameContrast) return 0;
        return cross / n / (Math.Sqrt(variance) * cell.Deviation);
    }

}

/// <summary>Whether a pose shows the page: well, partly (reported as limited), or not at all.</summary>
enum PoseVerdict
{
    Wrong,
    Doubtful,
    Good,
}

using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

/// <summary>Small helpers over 3 × 3 homographies kept as row-major double arrays.</summary>
static class Homographies
{
    public static double[] FromMat(Mat h)
    {
        var m = new double[9];
        for (var r = 0; r < 3; r++)
        for (var c = 0; c < 3; c++)
            m[r * 3 + c] = h.At<double>(r, c);
        return m;
    }

    public static Point2f Apply(double[] h, Point2f p)
    {
        var w = h[6] * p.X + h[7] * p.Y + h[8];
        return new Point2f((float)((h[0] * p.X + h[1] * p.Y + h[2]) / w), (float)((h[3] * p.X + h[4] * p.Y + h[5]) / w));
    }

    public static Point2f[] Apply(double[] h, Point2f[] points)
    {
        var result = new Point2f[points.Length];
        for (var i = 0; i < points.Length; i++) result[i] = Apply(h, points[i]);
        return result;
    }

    /// <summary>h scaled on its output side: a homography into an image <paramref name="factor"/> times larger.</summary>
    public static double[] ScaleOutput(double[] h, double factor) =>
        [h[0] * factor, h[1] * factor, h[2] * factor, h[3] * factor, h[4] * factor, h[5] * factor, h[6], h[7], h[8]];

    /// <summary>h scaled on its input side: a homography from an image <paramref name="factor"/> times smaller.</summary>
    public static double[] ScaleInput(double[] h, double factor) =>
        [h[0] * factor, h[1] * factor, h[2], h[3] * factor, h[4] * factor, h[5], h[6] * factor, h[7] * factor, h[8]];

    /// <summary>
    /// True when the page's corners map to a plausible view: a convex quadrilateral of some size,
    /// in front of the camera, without extreme shearing.
    /// </summary>
    public static bool IsPlausible(Point2f[] corners, double minArea)
    {
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % 4];
            var c = corners[(i + 2) % 4];
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            var s = Math.Sign(cross);
            if (s == 0 || (sign != 0 && s != sign)) return false;
            sign = s;
        }
        if (sign < 0) return false; // mirrored: the page's back would face the camera
        return Area(corners) >= minArea && !float.IsNaN(corners[0].X);
    }

    public static double Area(Point2f[] quad)
    {
        double sum = 0;
        for (var i = 0; i < quad.Length; i++)
        {
            var a = quad[i];
            var b = quad[(i + 1) % quad.Length];
            sum += a.X * b.Y - b.X * a.Y;
        }
        return Math.Abs(sum) / 2;
    }

    // A page seen this obliquely shows too little of itself for a trustworthy pose: corner angles and
    // the ratio of opposite sides of the drawn page.
    const double MinCornerDegrees = 12;
    const double MaxOppositeSideRatio = 6;

    /// <summary>True when no corner of the drawn page is extremely sharp and no side is far shorter than its opposite.</summary>
    public static bool IsWellShaped(Point2f[] corners)
    {
        var minCosine = Math.Cos(MinCornerDegrees * Math.PI / 180);
        for (var i = 0; i < 4; i++)
        {
            var a = corners[(i + 3) % 4] - corners[i];
            var b = corners[(i + 1) % 4] - corners[i];
            var lengths = Math.Sqrt(a.X * a.X + a.Y * a.Y) * Math.Sqrt(b.X * b.X + b.Y * b.Y);
            if (lengths < 1e-6 || Math.Abs((a.X * b.X + a.Y * b.Y) / lengths) > minCosine) return false;
        }
        for (var i = 0; i < 2; i++)
        {
            var side = Point2f.Distance(corners[i], corners[i + 1]);
            var opposite = Point2f.Distance(corners[i + 2], corners[(i + 3) % 4]);
            if (Math.Max(side, opposite) > MaxOppositeSideRatio * Math.Max(Math.Min(side, opposite), 1e-6)) return false;
        }
        return true;
    }
}

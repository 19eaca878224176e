using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

/// <summary>
/// Re-anchors a page on its own template: the template is warped into the frame with the current
/// homography, brought to the frame's brightness, and its points are aligned onto the frame by
/// optical flow. The homography fitted to those points does not drift from frame to frame.
/// </summary>
sealed class TemplateAligner
{
    // Window of the alignment flow; small, since the guess is already within a few pixels.
    static readonly Size AlignWindow = new(15, 15);
    const int AlignLevels = 2;
    // RANSAC threshold in working pixels: tight, so that covered or blurred points drop out.
    const double AlignThreshold = 2.0;
    // Points that must agree for the alignment to count.
    public const int MinAlignedPoints = 8;
    // A page drawn larger than this (relative to its template) is aligned on the half frame: four times cheaper, and still within a pixel.
    const double HalfFrameAbove = 0.9;
    // A page drawn smaller than this is aligned with a halved template, which avoids aliasing in the warp.
    const double HalfTemplateBelow = 0.55;
    // Share of the frame interval the shutter is open when it smears: indoor webcams expose for most of it.
    const double ExposureShare = 0.8;
    // Inlier counts this close (as a share) are a tie between the sharp and the smeared template.
    const double TieShare = 0.1;
    // Blur shorter than this (pixels) changes nothing worth the filter.
    const double MinBlurLength = 2.5;
    // Window of the local mean taken away before alignment: wider keeps more of the page's coarse
    // shading, narrower drops more of the light's. Detail is amplified so that soft pages keep contrast.
    static readonly Size DetailWindow = new(9, 9);
    const double DetailGain = 2;
    // A point's patch (this radius) must correlate at least this well with the frame where the flow
    // took it. Low: a faded page under a third of the light correlates weakly but truly; a cover's
    // texture does not correlate at all.
    const int CheckRadius = 5;
    const double MinPointCorrelation = 0.3;
    // Smallest region worth aligning, in working pixels.
    const int MinRegion = 16;

    static readonly TermCriteria FlowCriteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.01);

    /// <summary>The refined homography (template to full-frame pixels), or null when the page cannot be aligned.</summary>
    /// <param name="motion">the page's motion over the last frame in frame pixels, for the smear it may leave</param>
    /// <param name="blur">what the last frames showed about smear; null for a page just recognised</param>
    public AlignResult? Align(TargetModel target, double[] homography, Mat gray, FrameHalf half, Point2f motion, BlurChoice? blur)
    {
        var corners = Homographies.Apply(homography, target.Corners);
        var scale = Math.Sqrt(Homographies.Area(corners) / (target.Size.Width * (double)target.Size.Height));
        var frameFactor = scale > HalfFrameAbove ? 0.5 : 1.0;
        var image = frameFactor < 1 ? half.Image : gray;

        // Homography from the (possibly halved) template into the (possibly halved) frame.
        var templateFactor = 1;
        while (scale * frameFactor / templateFactor < HalfTemplateBelow && templateFactor < 4) templateFactor *= 2;
        var h = Homographies.ScaleOutput(homography, frameFactor);
        h = Homographies.ScaleInput(h, templateFactor);

        var frameCorners = corners.Select(c => new Point2f((float)(c.X * frameFactor), (float)(c.Y * frameFactor))).ToArray();
        var roi = Cv2.BoundingRect(frameCorners);
        roi.Inflate(4, 4);
        roi = roi.Intersect(new Rect(0, 0, image.Width, image.Height));
        if (roi.Width < MinRegion || roi.Height < MinRegion) return null;
        var local = Translate(h, -roi.X, -roi.Y);

        using var template = Shrink(target.Template, templateFactor);
        using var warped = new Mat();
        using (var hMat = Mat.FromPixelData(3, 3, MatType.CV_64FC1, local))
        {
            Cv2.WarpPerspective(template, warped, hMat, roi.Size, InterpolationFlags.Linear, BorderTypes.Constant, Scalar.All(0));
        }
        using var mask = PageMask(roi, frameCorners);
        using var frameRegion = new Mat(image, roi);

        var sources = new List<int>();
        var guesses = new List<Point2f>();
        for (var k = 0; k < target.TrackPoints.Length; k++)
        {
            var point = target.TrackPoints[k];
            var p = Homographies.Apply(local, new Point2f(point.X / templateFactor, point.Y / templateFactor));
            var x = (int)p.X;
            var y = (int)p.Y;
            if (x < 0 || y < 0 || x >= roi.Width || y >= roi.Height || mask.At<byte>(y, x) == 0) continue;
            sources.Add(k);
            guesses.Add(p);
        }
        if (sources.Count < MinAlignedPoints) return null;

        // Whether the frame is smeared by the motion depends on the shutter, which is unknown:
        // now and then align a sharp and a smeared template and keep to the one that fits better.
        var blurLength = Math.Sqrt(motion.X * motion.X + motion.Y * motion.Y) * frameFactor * ExposureShare;
        if (blur is null || blurLength < MinBlurLength) return AlignOnto(warped, frameRegion, mask, target, sources, guesses, roi, frameFactor);
        var both = blur.Due();
        AlignResult? sharp = null;
        AlignResult? blurred = null;
        if (both || !blur.Smeared) sharp = AlignOnto(warped, frameRegion, mask, target, sources, guesses, roi, frameFactor);
        if (both || blur.Smeared)
        {
            using var smeared = warped.Clone();
            BlurAlongMotion(smeared, motion * (float)frameFactor);
            blurred = AlignOnto(smeared, frameRegion, mask, target, sources, guesses, roi, frameFactor);
        }
        var best = Better(sharp, blurred);
        if (both && best is not null) blur.Smeared = ReferenceEquals(best, blurred);
        return best;
    }

    static AlignResult? Better(AlignResult? a, AlignResult? b)
    {
        if (a is null || b is null) return a ?? b;
        // Clearly more agreeing points win; near a tie the smaller residual does.
        if (Math.Abs(a.Inliers - b.Inliers) > TieShare * Math.Max(a.Inliers, b.Inliers)) return a.Inliers > b.Inliers ? a : b;
        return a.Residual <= b.Residual ? a : b;
    }

    static AlignResult? AlignOnto(Mat template, Mat frameRegion, Mat mask, TargetModel target, List<int> sources,
        List<Point2f> guesses, Rect roi, double frameFactor)
    {
        // Both sides lose their local brightness first: a gradient, a shadow or glare on the page moves
        // the light, not the page, and would pull the flow.
        using var matched = Detail(template);
        using var frameDetail = Detail(frameRegion);
        MatchBrightness(matched, frameDetail, mask);
        var next = guesses.ToArray();
        Cv2.CalcOpticalFlowPyrLK(matched, frameDetail, guesses.ToArray(), ref next, out var status, out var errors,
            AlignWindow, AlignLevels, FlowCriteria, OpticalFlowFlags.UseInitialFlow);

        var used = new List<int>();
        var src = new List<Point2f>();
        var dst = new List<Point2f>();
        for (var i = 0; i < next.Length; i++)
        {
            if (status[i] == 0 || Correlation(matched, guesses[i], frameDetail, next[i]) < MinPointCorrelation) continue;
            used.Add(i);
            src.Add(target.TrackPoints[sources[i]]);
            dst.Add(new Point2f((float)((next[i].X + roi.X) / frameFactor), (float)((next[i].Y + roi.Y) / frameFactor)));
        }
        if (src.Count < MinAlignedPoints) return null;
        var fit = HomographyFit.Robust(src, dst, AlignThreshold / frameFactor);
        if (fit is null || fit.Inliers < MinAlignedPoints) return null;
        var visible = new bool[target.TrackPoints.Length];
        double residual = 0;
        for (var i = 0; i < used.Count; i++)
        {
            if (!fit.InlierMask[i]) continue;
            visible[sources[used[i]]] = true;
            residual += errors[used[i]];
        }
        return new AlignResult(fit.Homography, fit.Inliers, sources.Count, visible, residual / fit.Inliers);
    }

    /// <summary>
    /// How much the template's patch around a point looks like the frame's where the flow took it:
    /// zero-mean normalised correlation, blind to the light's gain and offset. Where a card or a
    /// hand covers the page the flow barely moves, and points left near their guesses would all
    /// agree with the guess, right or wrong; this leaves them out of the fit.
    /// </summary>
    static double Correlation(Mat template, Point2f at, Mat frame, Point2f to)
    {
        const int r = CheckRadius;
        var a = new Point((int)Math.Round(at.X), (int)Math.Round(at.Y));
        var b = new Point((int)Math.Round(to.X), (int)Math.Round(to.Y));
        // A patch cut by the region's edge cannot be compared; the fit's own threshold judges that point.
        if (a.X < r || a.Y < r || a.X >= template.Width - r || a.Y >= template.Height - r) return 1;
        if (b.X < r || b.Y < r || b.X >= frame.Width - r || b.Y >= frame.Height - r) return 1;
        var templatePixels = template.GetUnsafeGenericIndexer<byte>();
        var framePixels = frame.GetUnsafeGenericIndexer<byte>();
        double sa = 0, sb = 0, saa = 0, sbb = 0, sab = 0;
        for (var y = -r; y <= r; y++)
        {
            for (var x = -r; x <= r; x++)
            {
                double va = templatePixels[a.Y + y, a.X + x];
                double vb = framePixels[b.Y + y, b.X + x];
                sa += va;
                sb += vb;
                saa += va * va;
                sbb += vb * vb;
                sab += va * vb;
            }
        }
        const int n = (2 * r + 1) * (2 * r + 1);
        var covariance = sab - sa * sb / n;
        var varianceA = saa - sa * sa / n;
        var varianceB = sbb - sb * sb / n;
        if (varianceA <= 0 || varianceB <= 0) return 0;
        return covariance / Math.Sqrt(varianceA * varianceB);
    }

    static void BlurAlongMotion(Mat warped, Point2f motion)
    {
        // A moving page is smeared over the exposure; a sharp template would align badly onto it.
        var length = Math.Sqrt(motion.X * motion.X + motion.Y * motion.Y) * ExposureShare;
        var size = (int)Math.Ceiling(length) | 1;
        using var kernel = new Mat(size, size, MatType.CV_32FC1, Scalar.All(0));
        var c = size / 2;
        var ux = motion.X / length * ExposureShare * c;
        var uy = motion.Y / length * ExposureShare * c;
        Cv2.Line(kernel, new Point(c - ux, c - uy), new Point(c + ux, c + uy), Scalar.All(1), 1, LineTypes.AntiAlias);
        kernel.ConvertTo(kernel, -1, 1 / Cv2.Sum(kernel).Val0);
        Cv2.Filter2D(warped, warped, -1, kernel);
    }

    static Mat Shrink(Mat template, int factor)
    {
        var result = template.Clone();
        for (var f = factor; f > 1; f /= 2)
        {
            var smaller = new Mat();
            Cv2.PyrDown(result, smaller);
            result.Dispose();
            result = smaller;
        }
        return result;
    }

    static Mat PageMask(Rect roi, Point2f[] frameCorners)
    {
        var mask = new Mat(roi.Size, MatType.CV_8UC1, Scalar.All(0));
        var local = frameCorners.Select(c => new Point(c.X - roi.X, c.Y - roi.Y)).ToArray();
        Cv2.FillConvexPoly(mask, local, Scalar.All(255));
        // Keep whole windows on the page: at its edge the warped template and the frame disagree.
        using var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(AlignWindow.Width, AlignWindow.Height));
        Cv2.Erode(mask, mask, kernel);
        return mask;
    }

    /// <summary>The image minus its local mean, around mid-grey: what is left is the page's own detail.</summary>
    static Mat Detail(Mat image)
    {
        using var local = new Mat();
        Cv2.BoxFilter(image, local, MatType.CV_16S, DetailWindow, normalize: true, borderType: BorderTypes.Reflect);
        using var wide = new Mat();
        image.ConvertTo(wide, MatType.CV_16S);
        Cv2.Subtract(wide, local, wide);
        var detail = new Mat();
        wide.ConvertTo(detail, MatType.CV_8U, DetailGain, 128);
        return detail;
    }

    static void MatchBrightness(Mat warped, Mat frameRegion, Mat mask)
    {
        if (Cv2.CountNonZero(mask) == 0) return;
        Cv2.MeanStdDev(frameRegion, out var frameMean, out var frameStd, mask);
        Cv2.MeanStdDev(warped, out var warpedMean, out var warpedStd, mask);
        var gain = warpedStd.Val0 > 1 ? frameStd.Val0 / warpedStd.Val0 : 1;
        warped.ConvertTo(warped, -1, gain, frameMean.Val0 - gain * warpedMean.Val0);
    }

    static double[] Translate(double[] h, double dx, double dy) =>
        [h[0] + dx * h[6], h[1] + dx * h[7], h[2] + dx * h[8], h[3] + dy * h[6], h[4] + dy * h[7], h[5] + dy * h[8], h[6], h[7], h[8]];
}

/// <summary>Per followed page: whether its frames look smeared by motion, checked again every few frames.</summary>
sealed class BlurChoice
{
    // Frames between checks: the shutter rarely changes, two alignments per frame cost twice.
    const int CheckEvery = 6;
    int _sinceCheck = CheckEvery;

    public bool Smeared { get; set; }

    /// <summary>True when both templates should be tried this frame.</summary>
    public bool Due()
    {
        if (++_sinceCheck < CheckEvery) return false;
        _sinceCheck = 0;
        return true;
    }
}

/// <summary>
/// A re-anchored homography, the points that agreed and the points tried; Visible marks, per followed
/// point, whether it agreed; Residual is the mean patch difference of the agreeing points.
/// </summary>
sealed record AlignResult(double[] Homography, int Inliers, int Tried, bool[] Visible, double Residual);

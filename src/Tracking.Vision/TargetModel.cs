using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

/// <summary>
/// What the tracker keeps of one printed page, computed once: keypoints and binary descriptors over a
/// pyramid of scales (with their orientations), the points followed frame to frame, and a small
/// grayscale copy against which the followed pose is re-anchored. Coordinates are template pixels.
/// </summary>
public sealed class TargetModel : IDisposable
{
    /// <summary>Longer side of the template in pixels; it bounds memory (at most 352 × 352 bytes) and creation time.</summary>
    public const int WorkingSize = 352;
    // Features kept per target: more match at small scales, but cost memory and index time.
    const int MaxFeatures = 500;
    // Pyramid of the target's features: 8 levels of 1.2 cover pages from 1.4× down to a quarter of the template size.
    const int Levels = 8;
    const float ScaleFactor = 1.2f;
    const int Grid = 10;
    // A page with fewer features than this cannot be recognised reliably and is refused.
    public const int MinFeatures = 40;
    // Points followed by optical flow: enough for a stable homography, few enough for speed.
    const int MaxTrackPoints = 160;
    // Minimum gap between followed points, in template pixels, so that they spread over the page.
    const double TrackPointSpacing = 10;
    // Weakest followed corner against the strongest: low, so that a page with one strong detail (a kite in
    // a clear sky) still gets points over the rest of it; a textured page fills its points with strong corners first.
    const double TrackPointQuality = 0.001;

    public int Id { get; }
    public string Name { get; }
    /// <summary>Width of the printed page in scene units; poses are measured in these units.</summary>
    public double PrintedWidth { get; }
    public double PrintedHeight => PrintedWidth * Size.Height / Size.Width;
    /// <summary>Template size in pixels; the page's corners are (0,0), (W,0), (W,H), (0,H).</summary>
    public Size Size { get; }
    /// <summary>Where each feature lies; its descriptor is the one of the same index.</summary>
    public Point2f[] FeaturePoints { get; }
    /// <summary>Descriptors as four 64-bit words each.</summary>
    public ulong[] Descriptors { get; }
    public Point2f[] TrackPoints { get; }
    public Mat Template { get; }

    /// <summary>The cells a pose is verified against; made when the page is first seen, since most pages of a large catalogue never are.</summary>
    internal VerifyTemplate Check => _check ??= new VerifyTemplate(Template);
    VerifyTemplate? _check;

    TargetModel(int id, string name, double printedWidth, Mat template, Size size, Point2f[] featurePoints, ulong[] descriptors, Point2f[] trackPoints)
    {
        Id = id;
        Name = name;
        PrintedWidth = printedWidth;
        Template = template;
        Size = size;
        FeaturePoints = featurePoints;
        Descriptors = descriptors;
        TrackPoints = trackPoints;
    }

    /// <summary>A target to recognise only, from features kept elsewhere: no template to verify against, no points to follow.</summary>
    internal static TargetModel FromFeatures(int id, string name, Size size, Point2f[] featurePoints, ulong[] descriptors) =>
        new(id, name, 1.0, new Mat(), size, featurePoints, descriptors, []);

    public Point2f[] Corners => [new(0, 0), new(Size.Width, 0), new(Size.Width, Size.Height), new(0, Size.Height)];

    /// <summary>Bytes held by this target (template, keypoints, descriptors, followed points).</summary>
    public long MemoryBytes => (long)Size.Width * Size.Height + FeaturePoints.Length * 8L + Descriptors.Length * 8L + TrackPoints.Length * 8L;

    /// <summary>Builds a target from a grayscale or colour image.</summary>
    /// <exception cref="ArgumentException">the image has too little detail to be tracked (blank, uniform)</exception>
    public static TargetModel Create(int id, string name, Mat image, double printedWidth = 1.0)
    {
        if (printedWidth <= 0) throw new ArgumentException($"Target '{name}': the printed width must be positive, not {printedWidth}.");
        if (image.Empty()) throw new ArgumentException($"Target '{name}': the image is empty.");
        using var gray = image.Channels() == 1 ? image.Clone() : image.CvtColor(image.Channels() == 4 ? ColorConversionCodes.BGRA2GRAY : ColorConversionCodes.BGR2GRAY);
        var template = ResizeToWorkingSize(gray);
        try
        {
            using var extractor = CreateExtractor();
            var (keyPoints, descriptorMat) = extractor.Extract(template);
            using (descriptorMat)
            {
                if (keyPoints.Length < MinFeatures)
                {
                    throw new ArgumentException(
                        $"Target '{name}': the image has too little detail to be tracked ({keyPoints.Length} features, at least {MinFeatures} needed); a blank or uniform picture cannot be a target.");
                }
                var trackPoints = FindTrackPoints(template);
                return new TargetModel(id, name, printedWidth, template, template.Size(), keyPoints.Select(k => k.Pt).ToArray(), BinaryDescriptors.Pack(descriptorMat), trackPoints);
            }
        }
        catch
        {
            template.Dispose();
            throw;
        }
    }

    internal static FeatureExtractor CreateExtractor() => new(MaxFeatures, Levels, ScaleFactor, Grid, candidateFactor: 3);

    internal static Mat ResizeToWorkingSize(Mat gray)
    {
        var scale = WorkingSize / (double)Math.Max(gray.Width, gray.Height);
        if (Math.Abs(scale - 1) < 1e-9) return gray.Clone();
        var size = new Size(Math.Max(1, (int)Math.Round(gray.Width * scale)), Math.Max(1, (int)Math.Round(gray.Height * scale)));
        return gray.Resize(size, 0, 0, scale < 1 ? InterpolationFlags.Area : InterpolationFlags.Linear);
    }

    static Point2f[] FindTrackPoints(Mat template)
    {
        // Corners that optical flow can follow; the border is skipped so that windows stay on the page.
        using var mask = new Mat(template.Size(), MatType.CV_8UC1, Scalar.All(0));
        const int border = 6;
        mask[new Rect(border, border, template.Width - 2 * border, template.Height - 2 * border)].SetTo(Scalar.All(255));
        return Cv2.GoodFeaturesToTrack(template, MaxTrackPoints, TrackPointQuality, TrackPointSpacing, mask, 5, false, 0.04);
    }

    public void Dispose() => Template.Dispose();
}

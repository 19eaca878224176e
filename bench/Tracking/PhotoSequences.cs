using System.Numerics;
using Mirebolt.Tracking.Cameras;
using OpenCvSharp;

namespace Mirebolt.Bench.Tracking;

/// <summary>
/// Photographs printed as pages and moved before photographic backgrounds: scale, rotation,
/// perspective, motion blur, a textured card passing in front, out of view, light (gain, gradient,
/// glare, shade) and unconstrained hand-held motion, at 1280 × 720 with the true corners.
/// </summary>
static class PhotoSequences
{
    // A printed page: portrait, a thin white margin around the photograph.
    const int PageWidth = 800;
    const int PageHeight = 1000;
    const int Margin = 32;
    // A webcam's usual sensor noise and softness.
    static readonly FrameEffects Webcam = new() { Noise = 4, Defocus = 0.8 };
    // Share of the frame interval the shutter is open: the smear a moving page leaves.
    const double Exposure = 0.8;

    static readonly IReadOnlyList<PhotoMotion> Motions =
    [
        new("photo-scale", 180, f => Sway(f, 0, 0, 66 - 28 * Math.Cos(f / 180.0 * 2 * Math.PI))),
        new("photo-rotation", 180, f => Sway(f, 0, 0, 55) with { Roll = f * 360.0 / 180 }),
        new("photo-perspective", 180, f => f < 90
            ? Sway(f, 0, 0, 52) with { Tilt = 65 * Math.Sin(f / 90.0 * Math.PI) }
            : Sway(f, 0, 0, 52) with { Pan = 65 * Math.Sin((f - 90) / 90.0 * Math.PI) }),
        new("photo-blur", 180, f => Sway(f, 14 * Math.Sin(f * 2 * Math.PI / 40), 6 * Math.Sin(f * 2 * Math.PI / 65), 55), Blurred: true),
        new("photo-occlusion", 200, f => Sway(f, 0, 0, 50), Cover: Card),
        new("photo-out-of-view", 240, OutOfView),
        new("photo-illumination", 200, f => Sway(f, 0, 0, 52), Light),
        new("photo-unconstrained", 240, Unconstrained, Unsteady, Blurred: true),
    ];

    public static IEnumerable<BenchSequence> Sequences()
    {
        var (pagePaths, backgroundPaths) = Wallpapers.Find();
        using var pages = new DisposableList(pagePaths.Select(PrintedPage).ToList());
        for (var i = 0; i < Motions.Count; i++)
        {
            var motion = Motions[i];
            using var background = Cv2.ImRead(backgroundPaths[i % backgroundPaths.Count], ImreadModes.Color);
            var renderer = new PageRenderer(VirtualSequences.Camera, background, noiseSeed: i + 1);
            var page = pages.Items[i % pages.Items.Count];
            var pageIndex = renderer.AddPage(page, VirtualSequences.PageWidth);
            var coverIndex = renderer.AddPage(pages.Items[(i + 1) % pages.Items.Count], CardWidth);
            yield return BenchSequence.Rendered(motion.Name, page, renderer, pageIndex, coverIndex, motion.Shots());
        }
    }

    /// <summary>The pages the photo sequences show, for the tracker to know them all as targets.</summary>
    public static IReadOnlyList<Mat> Pages() => Wallpapers.Find().Pages.Select(PrintedPage).ToList();

    /// <summary>A photograph printed on a portrait page: cropped to the page's shape, within a white margin.</summary>
    static Mat PrintedPage(string path)
    {
        using var photo = Cv2.ImRead(path, ImreadModes.Color);
        if (photo.Empty()) throw new InvalidDataException($"{path} cannot be read as an image.");
        var inner = new Size(PageWidth - 2 * Margin, PageHeight - 2 * Margin);
        var cropWidth = Math.Min(photo.Width, photo.Height * inner.Width / inner.Height);
        var cropHeight = cropWidth * inner.Height / inner.Width;
        using var crop = new Mat(photo, new Rect((photo.Width - cropWidth) / 2, (photo.Height - cropHeight) / 2, cropWidth, cropHeight));
        var page = new Mat(PageHeight, PageWidth, MatType.CV_8UC3, Scalar.All(245));
        using var printed = crop.Resize(inner, 0, 0, InterpolationFlags.Area);
        printed.CopyTo(page[new Rect(Margin, Margin, inner.Width, inner.Height)]);
        return page;
    }

    static PagePlacement Sway(int f, double x, double y, double z) => VirtualSequences.Wobble(f, new Vector3((float)x, (float)y, (float)z));

    // A smaller photograph held in front of the page, crossing it and back: a textured cover that moves.
    const double CardWidth = 11;

    static PagePlacement? Card(int f)
    {
        var x = -24 + 48 * (0.5 - 0.5 * Math.Cos(f / 200.0 * 2 * Math.PI));
        return new PagePlacement(new Vector3((float)x, 3, 42), 12 * Math.Sin(f / 30.0), 0, 0);
    }

    static PagePlacement? OutOfView(int f)
    {
        // Out to the right until about a quarter shows, held there, away, back; then half out at the bottom.
        double Ramp(double from, double to, int start, int end) => from + (to - from) * (f - start) / (end - start);
        var (x, y) = f switch
        {
            < 30 => (0.0, 0.0),
            < 70 => (Ramp(0, 39, 30, 70), 0.0),
            < 90 => (39.0, 0.0),
            < 110 => (Ramp(39, 54, 90, 110), 0.0),
            < 125 => (54.0, 0.0),
            < 160 => (Ramp(54, 0, 125, 160), 0.0),
            < 200 => (0.0, Ramp(0, 22, 160, 200)),
            _ => (0.0, Ramp(22, 0, 200, 240)),
        };
        return Sway(f, x, y, 55);
    }

    static FrameEffects Light(int f)
    {
        var t = f / 200.0;
        var gain = 1 + 0.55 * Math.Sin(t * 2 * Math.PI) - 0.3 * Math.Sin(t * 6 * Math.PI);
        var flicker = f % 23 == 0 ? 0.25 : 0;
        // Glare sweeping over the glossy page and a shadow drifting across it.
        var glare = new LightSpot(new Point2f((float)(420 + 440 * t), (float)(260 + 120 * Math.Sin(t * 3 * Math.PI))), 55, 2.5);
        var shade = new LightSpot(new Point2f((float)(900 - 500 * t), 420), 170, -0.65);
        return Webcam with
        {
            Gain = gain + flicker, Gradient = 0.9 * Math.Sin(t * 4 * Math.PI), Offset = 12 * Math.Cos(t * 2 * Math.PI),
            Spots = [glare, shade],
        };
    }

    static PagePlacement? Unconstrained(int f)
    {
        var t = f / VirtualSequences.FramesPerSecond;
        return new PagePlacement(
            new Vector3((float)(12 * Math.Sin(1.3 * t) + 6 * Math.Sin(3.1 * t + 1)), (float)(6 * Math.Sin(1.1 * t + 2) + 3 * Math.Sin(2.7 * t)),
                (float)(58 + 14 * Math.Sin(0.7 * t + 0.5))),
            40 * Math.Sin(0.6 * t) + 15 * Math.Sin(1.9 * t), 30 * Math.Sin(0.8 * t + 1), 30 * Math.Sin(0.65 * t + 2));
    }

    static FrameEffects Unsteady(int f) => Webcam with { Gain = 1 + 0.2 * Math.Sin(f / 40.0) };

    /// <summary>The smear of a page moving from one placement to the next, in frame pixels.</summary>
    static Point2f Smear(PagePlacement? before, PagePlacement? now)
    {
        if (before is not { } b || now is not { } n) return default;
        var camera = VirtualSequences.Camera;
        Point2f Project(Vector3 p) => new((float)(camera.Fx * p.X / p.Z), (float)(camera.Fy * p.Y / p.Z));
        var motion = Project(n.Centre) - Project(b.Centre);
        return new Point2f((float)(motion.X * Exposure), (float)(motion.Y * Exposure));
    }

    sealed record PhotoMotion(string Name, int Frames, Func<int, PagePlacement?> Page, Func<int, FrameEffects>? Effects = null,
        bool Blurred = false, Func<int, PagePlacement?>? Cover = null)
    {
        public IReadOnlyList<RenderedShot> Shots() => Enumerable.Range(0, Frames).Select(f =>
        {
            var effects = Effects?.Invoke(f) ?? Webcam;
            if (Blurred) effects = effects with { MotionBlur = Smear(Page(f - 1), Page(f)) };
            return new RenderedShot(Page(f), Cover?.Invoke(f), effects);
        }).ToList();
    }
}

using System.Numerics;
using Mirebolt.Tracking.Cameras;
using OpenCvSharp;

namespace Mirebolt.Bench.Tracking;

/// <summary>
/// Photographs printed as pages and moved before photographic backgrounds: scale, rotation,
/// perspective, motion blur, textured cards passing in front, out of view, light (gain, gradient,
/// glare, shade) and unconstrained hand-held motion, at 1280 × 720 with the true corners. Some
/// pages are soft on purpose: faded prints and low-texture photographs, under light that falls to
/// a third and rises past saturation, or half out of view.
/// </summary>
static class PhotoSequences
{
    // A printed page: portrait, a thin white margin around the photograph.
    const int PageWidth = 800;
    const int PageHeight = 1000;
    const int Margin = 32;
    // A faded print keeps this share of the photograph's contrast.
    const double FadedContrast = 0.55;
    // A webcam's usual sensor noise and softness.
    static readonly FrameEffects Webcam = new() { Noise = 4, Defocus = 0.8 };
    // Share of the frame interval the shutter is open: the smear a moving page leaves.
    const double Exposure = 0.8;
    // The drawn page (not a photograph) that one card carries.
    const int DrawnCardSeed = 40;

    static readonly PhotoPage EveningGlow = new("EveningGlow");
    static readonly PhotoPage BytheWater = new("BytheWater");
    static readonly PhotoPage FallenLeaf = new("FallenLeaf");
    static readonly PhotoPage Path = new("Path");
    static readonly PhotoPage FadedPier = new("ColdRipple", Faded: true);
    static readonly PhotoPage Hexagons = new("Flow");
    static readonly PhotoPage Sky = new("Kite");
    static readonly PhotoPage Stripes = new("Grey");
    static readonly PhotoPage Moss = new("OneStandsOut");

    static readonly IReadOnlyList<PhotoMotion> Motions =
    [
        new("photo-scale", EveningGlow, "OneStandsOut", 180, f => Sway(f, 0, 0, 66 - 28 * Math.Cos(f / 180.0 * 2 * Math.PI))),
        new("photo-rotation", BytheWater, "ColdRipple", 180, f => Sway(f, 0, 0, 55) with { Roll = f * 360.0 / 180 }),
        new("photo-perspective", FallenLeaf, "Autumn", 180, f => f < 90
            ? Sway(f, 0, 0, 52) with { Tilt = 65 * Math.Sin(f / 90.0 * Math.PI) }
            : Sway(f, 0, 0, 52) with { Pan = 65 * Math.Sin((f - 90) / 90.0 * Math.PI) }),
        new("photo-blur", Path, "Grey", 180, f => Sway(f, 14 * Math.Sin(f * 2 * Math.PI / 40), 6 * Math.Sin(f * 2 * Math.PI / 65), 55), Blurred: true),
        new("photo-occlusion", EveningGlow, "OneStandsOut", 200, f => Sway(f, 0, 0, 50), Card: BytheWater, Cover: Card),
        new("photo-out-of-view", BytheWater, "ColdRipple", 240, OutOfView),
        new("photo-illumination", FallenLeaf, "Autumn", 200, f => Sway(f, 0, 0, 52), Light),
        new("photo-unconstrained", Path, "Grey", 240, Unconstrained, Unsteady, Blurred: true),
        new("photo-light-faded", FadedPier, "Autumn", 240, f => Sway(f, 0, 0, 52), DimAndGlaring),
        new("photo-light-soft", Hexagons, "OneStandsOut", 240, f => Sway(f, 3 * Math.Sin(f / 40.0), 0, 50), SweepingShade),
        new("photo-card-stripes", EveningGlow, "Autumn", 200, f => Sway(f, 0, 0, 50), Card: Stripes, Cover: LargeCard, CardWidth: LargeCardWidth),
        new("photo-card-moss", FallenLeaf, "ColdRipple", 200, f => Sway(f, 0, 0, 50), Card: Moss, Cover: LargeCard, CardWidth: LargeCardWidth),
        new("photo-card-drawn", Path, "Autumn", 200, f => Sway(f, 0, 0, 50), Card: null, Cover: LargeCard, CardWidth: LargeCardWidth),
        new("photo-blur-start", FallenLeaf, "Grey", 180, f => Sway(f, 15 * Math.Sin(f * 2 * Math.PI / 34), 5 * Math.Sin(f * 2 * Math.PI / 50), 55), Blurred: true),
        new("photo-blur-entry", EveningGlow, "ColdRipple", 240, WhipIn, Blurred: true),
        new("photo-half-out", Sky, "OneStandsOut", 240, HalfOut),
    ];

    public static IEnumerable<BenchSequence> Sequences()
    {
        var paths = Wallpapers.Find(Motions.SelectMany(m => m.Photographs()).Distinct().ToList());
        for (var i = 0; i < Motions.Count; i++)
        {
            var motion = Motions[i];
            using var background = Cv2.ImRead(paths[motion.Background], ImreadModes.Color);
            var renderer = new PageRenderer(VirtualSequences.Camera, background, noiseSeed: i + 1);
            using var page = motion.Page.Print(paths);
            var pageIndex = renderer.AddPage(page, VirtualSequences.PageWidth);
            using var card = motion.Card?.Print(paths) ?? SyntheticPages.Create(DrawnCardSeed);
            var coverIndex = renderer.AddPage(card, motion.CardWidth);
            yield return BenchSequence.Rendered(motion.Name, page, renderer, pageIndex, coverIndex, motion.Shots());
        }
    }

    /// <summary>The pages the photo sequences show, for the tracker to know them all as targets.</summary>
    public static IReadOnlyList<Mat> Pages()
    {
        var pages = Motions.Select(m => m.Page).Distinct().ToList();
        var paths = Wallpapers.Find(pages.Select(p => p.Photograph).ToList());
        return pages.Select(p => p.Print(paths)).ToList();
    }

    /// <summary>A photograph printed on a portrait page: cropped to the page's shape, within a white margin.</summary>
    static Mat PrintedPage(string path, bool faded)
    {
        using var photo = Cv2.ImRead(path, ImreadModes.Color);
        if (photo.Empty()) throw new InvalidDataException($"{path} cannot be read as an image.");
        var inner = new Size(PageWidth - 2 * Margin, PageHeight - 2 * Margin);
        var cropWidth = Math.Min(photo.Width, photo.Height * inner.Width / inner.Height);
        var cropHeight = cropWidth * inner.Height / inner.Width;
        using var crop = new Mat(photo, new Rect((photo.Width - cropWidth) / 2, (photo.Height - cropHeight) / 2, cropWidth, cropHeight));
        var page = new Mat(PageHeight, PageWidth, MatType.CV_8UC3, Scalar.All(245));
        using var printed = crop.Resize(inner, 0, 0, InterpolationFlags.Area);
        if (faded)
        {
            var mean = Cv2.Mean(printed);
            printed.ConvertTo(printed, -1, FadedContrast);
            Cv2.Add(printed, new Scalar(mean.Val0 * (1 - FadedContrast), mean.Val1 * (1 - FadedContrast), mean.Val2 * (1 - FadedContrast)), printed);
        }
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

    // A card as large as this, held this near, covers about 60 % of the page at its middle.
    const double LargeCardWidth = 13;

    static PagePlacement? LargeCard(int f)
    {
        // Lingers over the page's middle (the cube of a sine is flat there) and leaves it on either side.
        var s = Math.Sin(f / 200.0 * 2 * Math.PI);
        return new PagePlacement(new Vector3((float)(28 * s * s * s), 1.5f, 41), 15 * Math.Sin(f / 25.0), 8 * Math.Sin(f / 37.0), 0);
    }

    static FrameEffects DimAndGlaring(int f)
    {
        // The light falls to a third, holds, rises past saturation, holds and comes back, while a dark band crosses the frame.
        var gain = f switch
        {
            < 60 => Ease(1, 1 / 3.0, f / 60.0),
            < 100 => 1 / 3.0,
            < 150 => Ease(1 / 3.0, 2.1, (f - 100) / 50.0),
            < 190 => 2.1,
            _ => Ease(2.1, 1, (f - 190) / 50.0),
        };
        var band = new LightSpot(new Point2f((float)(-300 + 1900 * f / 240.0), 360), 260, -0.7);
        return Webcam with { Gain = gain, Gradient = 1.2 * Math.Sin(f * 2 * Math.PI / 120), Spots = [band] };
    }

    static FrameEffects SweepingShade(int f)
    {
        // A soft page under light swinging from a third to glare, a shade sweeping back and forth and a glaring spot crossing it.
        var t = f / 240.0;
        var gain = 1 + 0.67 * Math.Sin(t * 4 * Math.PI);
        var shade = new LightSpot(new Point2f((float)(640 + 700 * Math.Sin(t * 2 * Math.PI)), 300), 300, -0.65);
        var glare = new LightSpot(new Point2f((float)(350 + 600 * t), 420), 90, 2);
        return Webcam with { Gain = gain, Gradient = -1.3 * Math.Cos(t * 6 * Math.PI), Spots = [shade, glare] };
    }

    static double Ease(double from, double to, double s) => from + (to - from) * (0.5 - 0.5 * Math.Cos(Math.Clamp(s, 0, 1) * Math.PI));

    static PagePlacement? WhipIn(int f)
    {
        // Three times: whipped in from the left, held, whipped out to the right, away.
        var local = f % 80;
        var x = local switch
        {
            < 20 => Ease(-42, 0, local / 20.0),
            < 50 => 0,
            < 62 => Ease(0, 45, (local - 50) / 12.0),
            _ => double.NaN,
        };
        return double.IsNaN(x) ? null : Sway(f, x, 0, 55);
    }

    static PagePlacement? HalfOut(int f)
    {
        // Half the page out of view at each side in turn: left, top, right, bottom (the frame's half sizes at 50 are 32 and 18).
        var (dx, dy) = (f / 60) switch
        {
            0 => (-32.0, 0.0),
            1 => (0.0, -18.0),
            2 => (32.0, 0.0),
            _ => (0.0, 18.0),
        };
        var local = f % 60;
        var share = local < 20 ? Ease(0, 1, local / 20.0) : local < 45 ? 1 : Ease(1, 0, (local - 45) / 15.0);
        return Sway(f, dx * share, dy * share, 50);
    }

    /// <summary>A photograph (a wallpaper's name) printed as a page, faded or as it is.</summary>
    sealed record PhotoPage(string Photograph, bool Faded = false)
    {
        public Mat Print(IReadOnlyDictionary<string, string> paths) => PrintedPage(paths[Photograph], Faded);
    }

    /// <param name="Card">what the card in front shows: a photograph, or a drawn page when null</param>
    sealed record PhotoMotion(string Name, PhotoPage Page, string Background, int Frames, Func<int, PagePlacement?> Placement,
        Func<int, FrameEffects>? Effects = null, bool Blurred = false, PhotoPage? Card = null, Func<int, PagePlacement?>? Cover = null,
        double CardWidth = CardWidth)
    {
        public IEnumerable<string> Photographs() => new[] { Page.Photograph, Background, Card?.Photograph }.OfType<string>();

        public IReadOnlyList<RenderedShot> Shots() => Enumerable.Range(0, Frames).Select(f =>
        {
            var effects = Effects?.Invoke(f) ?? Webcam;
            if (Blurred) effects = effects with { MotionBlur = Smear(Placement(f - 1), Placement(f)) };
            return new RenderedShot(Placement(f), Cover?.Invoke(f), effects);
        }).ToList();
    }
}

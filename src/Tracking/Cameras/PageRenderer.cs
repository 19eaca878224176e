/*
 * Composes camera frames from registered pages: Render warps them into a copy of the background,
 * lays the cover over them and then degrades the whole picture with blur, light and noise. Project
 * is the one place where a pose becomes pixel corners, so what DrawPage draws and what TrueCorners
 * reports agree. The index returned by AddPage names the page in the other calls. The page list
 * and frame counter are not locked here; VirtualCamera holds its own lock around rendering, corner
 * queries and pages added while it runs.
 */
using Mirebolt.Tracking.Vision;
using OpenCvSharp;

namespace Mirebolt.Tracking.Cameras;

/// <summary>
/// Draws printed pages into camera frames with perspective, over a background, then applies the
/// frame's effects; reports the true corners of every page.
/// </summary>
public sealed class PageRenderer : IDisposable
{
    readonly List<PageImage> _pages = [];
    readonly Mat _background;
    readonly int _noiseSeed;
    /// <summary>
    /// Goes into the noise seed, so successive frames get different noise while a new renderer with
    /// the same seed repeats the sequence.
    /// </summary>
    long _frame;

    public PageRenderer(PinholeCamera camera, int backgroundSeed = 7)
        : this(camera, SyntheticPages.CreateBackground(backgroundSeed, camera.Width, camera.Height), backgroundSeed)
    {
    }

    /// <summary>Pages over a given BGR background (a photograph), scaled to the camera's frame.</summary>
    public PageRenderer(PinholeCamera camera, Mat background, int noiseSeed)
    {
        Camera = camera;
        var size = new Size(camera.Width, camera.Height);
        // Both branches make a new Mat, so the caller's image is left alone; one of other
        // proportions is stretched to the frame, not cropped.
        _background = background.Size() == size ? background.Clone() : background.Resize(size, 0, 0, InterpolationFlags.Area);
        _noiseSeed = noiseSeed;
    }

    public PinholeCamera Camera { get; }

    public int PageCount => _pages.Count;

    /// <summary>Adds a page (BGR image) printed at the given width; returns its index.</summary>
    public int AddPage(Mat image, double printedWidth)
    {
        // The clone is owned by the PageImage, so the caller may dispose or reuse its image at
        // once.
        _pages.Add(new PageImage(image.Clone(), printedWidth));
        return _pages.Count - 1;
    }

    /// <summary>
    /// Keeps the image's proportions: 800 x 1000 pixels printed 20 wide gives 25. Level 0 is used
    /// because the halved levels round their sizes.
    /// </summary>
    public double PrintedHeight(int page) => _pages[page].PrintedWidth * _pages[page].Levels[0].Height / _pages[page].Levels[0].Width;

    /// <summary>
    /// The page's corners in frame pixels (top-left, top-right, bottom-right, bottom-left), or null
    /// when no part of the page is in view.
    /// </summary>
    public Point2f[]? TrueCorners(int page, CameraPose pose)
    {
        var corners = Project(page, pose);
        if (corners is null) return null;
        var frame = new[] { new Point2f(0, 0), new Point2f(Camera.Width, 0), new Point2f(Camera.Width, Camera.Height), new Point2f(0, Camera.Height) };
        using var overlap = new Mat();
        // The overlap only decides visibility; the corners come back unclipped, so some may lie
        // outside the frame.
        var area = Cv2.IntersectConvexConvex(InputArray.Create(corners), InputArray.Create(frame), overlap);
        return area > 0 ? corners : null;
    }

    Point2f[]? Project(int page, CameraPose pose)
    {
        var image = _pages[page];
        var local = PoseSolver.PageCorners(image.PrintedWidth, PrintedHeight(page));
        var result = new Point2f[4];
        for (var i = 0; i < 4; i++)
        {
            var p = pose.Apply(new System.Numerics.Vector3(local[i].X, local[i].Y, local[i].Z));
            // One corner behind or almost at the camera rejects the whole page, since dividing by
            // such a depth would give mirrored or huge coordinates.
            if (p.Z <= 0.01) return null;
            result[i] = new Point2f((float)(Camera.Fx * p.X / p.Z + Camera.Cx), (float)(Camera.Fy * p.Y / p.Z + Camera.Cy));
        }
        return result;
    }

    /// <summary>Renders a BGR frame with the given pages at their poses (pages not listed are not drawn).</summary>
    public Mat Render(IReadOnlyList<(int Page, CameraPose Pose)> placed, FrameEffects effects)
    {
        var frame = _background.Clone();
        // Pages are drawn in list order, so a later one covers an earlier one where they overlap.
        foreach (var (page, pose) in placed) DrawPage(frame, page, pose);
        if (effects.Cover.Width > 0 && effects.Cover.Height > 0) DrawCover(frame, effects.Cover);
        ApplyOptics(frame, effects);
        _frame++;
        return frame;
    }

    void DrawPage(Mat frame, int page, CameraPose pose)
    {
        var corners = Project(page, pose);
        if (corners is null) return;
        var image = _pages[page];
        // The level whose size is closest above the drawn size: warping a far larger image aliases.
        var drawn = Math.Sqrt(Homographies.Area(corners));
        // Sizes are compared as square roots of areas. An 800 x 1000 page has levels of about 894,
        // 447 and 224; drawn at 300 it stops at 447, because 224 would have to be enlarged.
        var level = 0;
        while (level + 1 < image.Levels.Count && Math.Sqrt(image.Levels[level + 1].Total()) >= drawn) level++;
        var source = image.Levels[level];
        // Must run in the same order as the projected corners, or the page would be drawn turned
        // or mirrored.
        var sourceCorners = new[] { new Point2f(0, 0), new Point2f(source.Width, 0), new Point2f(source.Width, source.Height), new Point2f(0, source.Height) };
        using var h = Cv2.GetPerspectiveTransform(sourceCorners, corners);
        // The transparent border leaves frame pixels outside the page as they are, which lets
        // pages be drawn one after another onto the same frame.
        Cv2.WarpPerspective(source, frame, h, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
    }

    static void DrawCover(Mat frame, Rect cover)
    {
        // A hand-like shape: a palm with a darker rim.
        var centre = new Point(cover.X + cover.Width / 2, cover.Y + cover.Height / 2);
        Cv2.Ellipse(frame, centre, new Size(cover.Width / 2, cover.Height / 2), 0, 0, 360, new Scalar(120, 150, 200), -1, LineTypes.AntiAlias);
        Cv2.Ellipse(frame, centre, new Size(cover.Width / 2, cover.Height / 2), 0, 0, 360, new Scalar(70, 90, 130), 6, LineTypes.AntiAlias);
    }

    /// <summary>
    /// Effects at their neutral values are skipped. Noise comes last, so neither blur softens it
    /// and the light does not scale it.
    /// </summary>
    void ApplyOptics(Mat frame, FrameEffects effects)
    {
        var blurLength = Math.Sqrt(effects.MotionBlur.X * effects.MotionBlur.X + effects.MotionBlur.Y * effects.MotionBlur.Y);
        if (blurLength >= 1)
        {
            // Setting the lowest bit makes the size odd, so the kernel has a centre pixel: a
            // length of 5.5 rounds up to 6 and becomes 7, with c = 3.
            var size = (int)Math.Ceiling(blurLength) | 1;
            using var kernel = new Mat(size, size, MatType.CV_32FC1, Scalar.All(0));
            var c = size / 2;
            var ux = effects.MotionBlur.X / blurLength * c;
            var uy = effects.MotionBlur.Y / blurLength * c;
            Cv2.Line(kernel, new Point(c - ux, c - uy), new Point(c + ux, c + uy), Scalar.All(1), 1, LineTypes.AntiAlias);
            var sum = Cv2.Sum(kernel).Val0;
            // Weights that sum to 1 keep the frame's brightness unchanged by the blur.
            kernel.ConvertTo(kernel, -1, 1 / sum);
            Cv2.Filter2D(frame, frame, -1, kernel);
        }
        if (effects.Defocus > 0) Cv2.GaussianBlur(frame, frame, new Size(0, 0), effects.Defocus);
        if (Math.Abs(effects.Gain - 1) > 1e-6 || Math.Abs(effects.Offset) > 1e-6 || Math.Abs(effects.Gradient) > 1e-6)
        {
            using var light = new Mat(frame.Size(), MatType.CV_32FC1);
            using (var ramp = new Mat(1, frame.Width, MatType.CV_32FC1))
            {
                var width = frame.Width;
                // The gradient pivots on the middle column: with gain 1 and gradient 0.8 the
                // factor runs from 0.6 at the left edge to nearly 1.4 at the right.
                for (var x = 0; x < width; x++) ramp.Set(0, x, (float)(effects.Gain * (1 + effects.Gradient * (x / (double)width - 0.5))));
                Cv2.Repeat(ramp, frame.Height, 1, light);
            }
            MultiplyLight(frame, light, effects.Offset);
        }
        foreach (var spot in effects.Spots) LightUp(frame, spot);
        if (effects.Noise > 0)
        {
            using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
            // Reseeding before each draw ties the noise to the seed and frame number, whatever was
            // drawn from OpenCV's generator before.
            Cv2.SetTheRNG(unchecked((ulong)(_noiseSeed * 7919L + _frame + 1)));
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(effects.Noise));
            using var wide = new Mat();
            // Signed 16-bit values hold the negative noise and the sums; the conversion back
            // clamps them to 0..255.
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
        }
    }

    static void LightUp(Mat frame, LightSpot spot)
    {
        // At three radii the Gaussian has fallen to about 1% of its peak, so cutting it off there
        // leaves no visible edge.
        var reach = (int)Math.Ceiling(spot.Radius * 3);
        var area = new Rect((int)spot.Centre.X - reach, (int)spot.Centre.Y - reach, 2 * reach, 2 * reach)
            .Intersect(new Rect(0, 0, frame.Width, frame.Height));
        // Leaves when the spot lies outside the frame, and also for a radius of 0, which would
        // otherwise divide by zero below.
        if (area.Width <= 0 || area.Height <= 0) return;
        var values = new float[area.Width * area.Height];
        var twoSigmaSquared = 2 * spot.Radius * spot.Radius;
        for (var y = 0; y < area.Height; y++)
        for (var x = 0; x < area.Width; x++)
        {
            var dx = area.X + x - spot.Centre.X;
            var dy = area.Y + y - spot.Centre.Y;
            // The factor is 1 + Strength at the centre and falls towards 1, so the spot blends
            // into the unlit surroundings.
            values[y * area.Width + x] = (float)(1 + spot.Strength * Math.Exp(-(dx * dx + dy * dy) / twoSigmaSquared));
        }
        using var light = Mat.FromPixelData(area.Height, area.Width, MatType.CV_32FC1, values);
        // A view onto the frame's own pixels: MultiplyLight writes back at the same size and type,
        // so the result lands in the frame.
        using var region = new Mat(frame, area);
        MultiplyLight(region, light, 0);
    }

    /// <summary>Scales every pixel of a BGR image by the one-channel light map, then adds the offset (saturating).</summary>
    static void MultiplyLight(Mat image, Mat light, double offset)
    {
        using var lit = new Mat();
        // Floating point keeps products above 255 until the offset is added; only the last
        // conversion rounds and clamps.
        image.ConvertTo(lit, MatType.CV_32FC3);
        using var light3 = new Mat();
        Cv2.Merge([light, light, light], light3);
        Cv2.Multiply(lit, light3, lit);
        lit.ConvertTo(image, MatType.CV_8UC3, 1, offset);
    }

    public void Dispose()
    {
        _background.Dispose();
        foreach (var page in _pages) page.Dispose();
    }

    /// <summary>
    /// Owns the full-size image and its halved copies, with level 0 the original.
    /// </summary>
    sealed class PageImage : IDisposable
    {
        public PageImage(Mat image, double printedWidth)
        {
            PrintedWidth = printedWidth;
            Levels = [image];
            var side = Math.Min(image.Cols, image.Rows);
            // Halves until the shorter side is 64 or less: 800 gives levels of 800, 400, 200, 100
            // and 50.
            for (; side > 64; side /= 2)
            {
                var smaller = new Mat();
                Cv2.PyrDown(Levels[^1], smaller);
                Levels.Add(smaller);
            }
        }

        public double PrintedWidth { get; }
        public List<Mat> Levels { get; }

        public void Dispose()
        {
            foreach (var level in Levels) level.Dispose();
        }
    }
}

using OpenCvSharp;

namespace Mirebolt.Tracking.Cameras;

/// <summary>
/// Printed-catalogue-like pages drawn from a seed: a title, columns of text lines, pictures with
/// photographic grain, shapes and rules. Used where no real page images exist (tests, benchmarks).
/// </summary>
public static class SyntheticPages
{
    /// <summary>A colour (BGR) page; the same seed always gives the same page.</summary>
    public static Mat Create(int seed, int width = 800, int height = 1000)
    {
        // The helpers share this generator, so adding, removing or moving a draw changes
        // everything drawn after it for the same seed.
        var random = new Random(seed);
        var page = new Mat(height, width, MatType.CV_8UC3, Scalar.All(235 + random.Next(20)));
        // At 800 x 1000 the picture spans y 71 to 471, the title's baseline is at 550, the rule at
        // 575, the text area runs from 600 to 900 and the shapes' centres lie from 900 to 949.
        DrawPicture(page, random, new Rect(width / 12, height / 14, width * 5 / 6, height * 2 / 5));
        DrawTitle(page, random, new Point(width / 12, height * 11 / 20), width);
        DrawTextColumns(page, random, new Rect(width / 12, height * 3 / 5, width * 5 / 6, height * 3 / 10));
        DrawShapes(page, random, width, height);
        return page;
    }

    /// <summary>A cluttered background of the given size: soft blobs and grain, no page-like detail.</summary>
    public static Mat CreateBackground(int seed, int width, int height)
    {
        var random = new Random(seed);
        var background = new Mat(height, width, MatType.CV_8UC3, RandomColour(random, 60, 160));
        for (var i = 0; i < 40; i++)
        {
            var centre = new Point(random.Next(width), random.Next(height));
            // These are half-axes: at 1280 x 720 they reach 30 to 349 by 20 to 199 pixels, so
            // blobs overlap heavily.
            var axes = new Size(30 + random.Next(width / 4), 20 + random.Next(height / 4));
            Cv2.Ellipse(background, centre, axes, random.Next(180), 0, 360, RandomColour(random, 40, 200), -1, LineTypes.AntiAlias);
        }
        using var grain = new Mat(height, width, MatType.CV_8UC3);
        // Negative samples clamp to 0 in the 8-bit image, so the grain only brightens.
        Cv2.Randn(grain, Scalar.All(0), Scalar.All(10));
        // Blurring before the grain is added softens the blobs' edges but keeps the grain sharp.
        Cv2.GaussianBlur(background, background, new Size(0, 0), 6);
        Cv2.Add(background, grain, background);
        return background;
    }

    static void DrawPicture(Mat page, Random random, Rect area)
    {
        // Low-frequency blobs plus fine grain: like a photograph, rich in corners at every scale.
        using var picture = new Mat(area.Height, area.Width, MatType.CV_8UC3, RandomColour(random, 50, 200));
        for (var i = 0; i < 60; i++)
        {
            var centre = new Point(random.Next(area.Width), random.Next(area.Height));
            // The lower bound of 5 keeps some variety of size when the picture is only a few
            // pixels wide.
            var radius = 4 + random.Next(Math.Max(5, area.Width / 6));
            if (random.Next(2) == 0) Cv2.Circle(picture, centre, radius, RandomColour(random, 0, 255), -1, LineTypes.AntiAlias);
            else Cv2.Rectangle(picture, new Rect(centre.X, centre.Y, radius, radius * 2 / 3), RandomColour(random, 0, 255), -1);
        }
        for (var i = 0; i < 8; i++)
        {
            var a = new Point(random.Next(area.Width), random.Next(area.Height));
            var b = new Point(random.Next(area.Width), random.Next(area.Height));
            Cv2.Line(picture, a, b, RandomColour(random, 0, 255), 1 + random.Next(4), LineTypes.AntiAlias);
        }
        using var noise = new Mat(area.Height, area.Width, MatType.CV_8UC3);
        Cv2.Randu(noise, Scalar.All(0), Scalar.All(50));
        Cv2.GaussianBlur(noise, noise, new Size(3, 3), 0);
        Cv2.Add(picture, noise, picture);
        // page[area] is a view onto the page, so the copy writes into the page itself; the area
        // must lie inside it. The border follows, or the picture would cover its inner half.
        picture.CopyTo(page[area]);
        Cv2.Rectangle(page, area, Scalar.All(30), 2);
    }

    static void DrawTitle(Mat page, Random random, Point origin, int width)
    {
        var scale = width / 500.0;
        // The origin is the text's baseline, so the letters rise above it. A width of 800 gives
        // scale 1.6 and stroke 3.
        Cv2.PutText(page, RandomWords(random, 2, 4).ToUpperInvariant(), origin, HersheyFonts.HersheyDuplex, scale,
            RandomColour(random, 0, 120), Math.Max(1, (int)(scale * 2)), LineTypes.AntiAlias);
    }

    static void DrawTextColumns(Mat page, Random random, Rect area)
    {
        // The minimum of 10 also keeps the loop below advancing on tiny pages, where the division
        // could give 0.
        var lineHeight = Math.Max(10, area.Height / 12);
        var scale = lineHeight / 36.0;
        var columnWidth = area.Width / 2 - 10;
        for (var column = 0; column < 2; column++)
        {
            // Starts one line down because y is a baseline: an area from 600 to 900 with 25-pixel
            // lines gets 11 lines, at 625 to 875.
            for (var y = area.Y + lineHeight; y < area.Bottom; y += lineHeight)
            {
                var text = RandomWords(random, 2, 5);
                var origin = new Point(area.X + column * (columnWidth + 20), y);
                Cv2.PutText(page, text, origin, HersheyFonts.HersheySimplex, scale, Scalar.All(20 + random.Next(40)), 1, LineTypes.AntiAlias);
            }
        }
    }

    static void DrawShapes(Mat page, Random random, int width, int height)
    {
        for (var i = 0; i < 6; i++)
        {
            var centre = new Point(width / 12 + random.Next(width * 5 / 6), height * 9 / 10 + random.Next(height / 20));
            Cv2.Circle(page, centre, 6 + random.Next(14), RandomColour(random, 0, 220), -1, LineTypes.AntiAlias);
        }
        Cv2.Line(page, new Point(width / 12, height * 23 / 40), new Point(width * 11 / 12, height * 23 / 40), Scalar.All(60), 2);
    }

    static readonly string[] Syllables = ["ca", "ta", "lo", "go", "mi", "re", "bol", "ti", "na", "pro", "do", "ver", "si", "la", "men", "tur", "ex", "pa", "fi", "zo"];

    static string RandomWords(Random random, int min, int max)
    {
        // The added 1 makes max inclusive: 2 and 4 give two to four words.
        var words = new string[min + random.Next(max - min + 1)];
        for (var i = 0; i < words.Length; i++)
        {
            var syllables = 1 + random.Next(3);
            words[i] = string.Concat(Enumerable.Range(0, syllables).Select(_ => Syllables[random.Next(Syllables.Length)]));
        }
        return string.Join(' ', words);
    }

    /// <summary>
    /// Each channel is drawn separately, with max exclusive: 0 and 255 give values up to 254.
    /// </summary>
    static Scalar RandomColour(Random random, int min, int max) =>
        new(random.Next(min, max), random.Next(min, max), random.Next(min, max));
}

/*
 * Draws the demo's still pictures with OpenCV, with no image assets. Banner and Product seed a
 * random source from the given text, paint the picture in layers from back to front, and hand it
 * to Save, which creates the folder and writes the file. Because the random draws are taken in a
 * fixed sequence, adding or reordering one changes the colours and shapes that follow it.
 */
using OpenCvSharp;

namespace Mirebolt.ContentServer.Demo;

/// <summary>Pictures for the demo: configuration covers, category tiles and product photos, drawn by code.</summary>
public static class DemoPictures
{
    /// <summary>A banner with the name on a coloured ground (PNG or JPEG by the file's extension).</summary>
    public static void Banner(string file, string text, int width, int height)
    {
        var random = StableRandom.For(text);
        var ground = new Scalar(random.Next(60, 200), random.Next(60, 200), random.Next(60, 200));
        using var image = new Mat(height, width, MatType.CV_8UC3, ground);
        for (var i = 0; i < 12; i++)
        {
            var shade = new Scalar(ground.Val0 + random.Next(-50, 50), ground.Val1 + random.Next(-50, 50), ground.Val2 + random.Next(-50, 50));
            Cv2.Circle(image, new Point(random.Next(width), random.Next(height)), random.Next(height / 6, height / 2), shade, -1, LineTypes.AntiAlias);
        }
        // The scale starts from the height, so 360 pixels give 4.0. The loop then shrinks it by a
        // tenth at a time until the text fits in 90% of the width, or stops near 0.3 so that a
        // very long name stays legible.
        var scale = height / 90.0;
        var size = Cv2.GetTextSize(Ascii(text), HersheyFonts.HersheyDuplex, scale, 3, out _);
        while (size.Width > width * 0.9 && scale > 0.3)
        {
            scale *= 0.9;
            size = Cv2.GetTextSize(Ascii(text), HersheyFonts.HersheyDuplex, scale, 3, out _);
        }
        // PutText takes the lower left corner of the text, hence half the height plus half the
        // text height.
        var origin = new Point((width - size.Width) / 2, (height + size.Height) / 2);
        Cv2.PutText(image, Ascii(text), origin + new Point(3, 3), HersheyFonts.HersheyDuplex, scale, Scalar.Black, 4, LineTypes.AntiAlias);
        Cv2.PutText(image, Ascii(text), origin, HersheyFonts.HersheyDuplex, scale, Scalar.White, 3, LineTypes.AntiAlias);
        Save(file, image);
    }

    /// <summary>A product "photo": a lit backdrop with a simple piece of furniture and its name.</summary>
    public static void Product(string file, string name, int width = 960, int height = 640)
    {
        var random = StableRandom.For(name);
        using var image = new Mat(height, width, MatType.CV_8UC3);
        const int band = 4;
        for (var y = 0; y < height; y += band)
        {
            // The backdrop darkens downwards: at height 640, from 255 in the top band to 166 in
            // the last. Channels are in BGR order, so the smaller first value gives a warm tint.
            var light = 255 - y * 90 / height;
            Cv2.Rectangle(image, new Rect(0, y, width, band), new Scalar(light - 20, light - 10, light), -1);
        }
        var body = new Scalar(random.Next(30, 160), random.Next(30, 160), random.Next(60, 200));
        // At height 640 the floor is 480: the back spans 160 to 266, the seat 267 to 427 and the
        // legs 427 to 480, so the pieces meet.
        var floor = height * 3 / 4;
        Cv2.Ellipse(image, new Point(width / 2, floor + 10), new Size(width / 3, 30), 0, 0, 360, new Scalar(120, 120, 120), -1, LineTypes.AntiAlias);
        Cv2.Rectangle(image, new Rect(width / 5, floor - height / 3, width * 3 / 5, height / 4), body, -1, LineTypes.AntiAlias);
        Cv2.Rectangle(image, new Rect(width / 5, floor - height / 2, width * 3 / 5, height / 6), new Scalar(body.Val0 * 0.8, body.Val1 * 0.8, body.Val2 * 0.8), -1, LineTypes.AntiAlias);
        foreach (var x in new[] { width / 5 + 20, width * 4 / 5 - 40 })
        {
            Cv2.Rectangle(image, new Rect(x, floor - height / 12, 20, height / 12), new Scalar(40, 40, 40), -1);
        }
        Cv2.PutText(image, Ascii(name), new Point(30, 60), HersheyFonts.HersheyDuplex, 1.6, new Scalar(40, 40, 40), 3, LineTypes.AntiAlias);
        Save(file, image);
    }

    static void Save(string file, Mat image)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        // ImWrite reports some failures only by returning false, so that is turned into an
        // exception.
        if (!Cv2.ImWrite(file, image))
        {
            throw new IOException($"cannot write {file}");
        }
    }

    /// <summary>
    /// Decomposition splits "à" into "a" and a combining accent; the filter then drops the accent
    /// and keeps the letter.
    /// </summary>
    static string Ascii(string text) => new(text.Normalize(System.Text.NormalizationForm.FormD).Where(c => c < 128).ToArray());
}

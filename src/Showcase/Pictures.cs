/*
 * Paints textures in code, pixel by pixel. Each public method hands Paint a function from pixel
 * coordinates to a colour, and Rgb and Mix turn its fractions into bytes. Nothing is cached, so
 * each call builds a new texture.
 */
using Mirebolt.Platform.Imaging;

namespace Mirebolt.Showcase;

/// <summary>Pictures the showcase paints itself, so it needs no image files.</summary>
static class Pictures
{
    /// <summary>A soft, warm desk-like gradient standing in for the camera image.</summary>
    public static Texture2D CameraImage(int width, int height) => Paint(width, height, (x, y) =>
    {
        var t = (float)y / height;
        // Darkens toward the left and right edges: the factor is 1 in the middle column and 0.65
        // at x = 0.
        var vignette = 1 - 0.35f * MathF.Pow(MathF.Abs((float)x / width - 0.5f) * 2, 2);
        var grain = ((x * 7919 + y * 104729) % 17) / 17f * 0.04f;
        return Rgb((0.55f + 0.25f * t + grain) * vignette, (0.47f + 0.2f * t + grain) * vignette, (0.40f + 0.12f * t + grain) * vignette);
    });

    /// <summary>A printed page: white paper, an accent title band and lines of "text".</summary>
    public static Texture2D Page(int width, int height) => Paint(width, height, (x, y) =>
    {
        var u = (float)x / width;
        var v = (float)y / height;
        if (u < 0.06f || u > 0.94f || v < 0.05f || v > 0.95f) return Rgb(0.97f, 0.97f, 0.95f);
        if (v < 0.28f) return Mix(Rgb(0.24f, 0.35f, 1f), Rgb(0.55f, 0.3f, 0.95f), u);
        var line = (int)((v - 0.32f) / 0.07f);
        // Between 0.28 and 0.32 the remainder is negative and would pass the first test; v > 0.32
        // keeps that gap blank.
        var inLine = (v - 0.32f) % 0.07f < 0.03f && v > 0.32f;
        var lineEnd = 0.9f - line * 37 % 5 * 0.08f;
        return inLine && u < lineEnd ? Rgb(0.75f, 0.77f, 0.82f) : Rgb(0.97f, 0.97f, 0.95f);
    });

    /// <summary>A round avatar-like picture for the image widget.</summary>
    public static Texture2D Badge(int size) => Paint(size, size, (x, y) =>
    {
        var dx = x - size / 2f;
        var dy = y - size / 2f;
        var r = MathF.Sqrt(dx * dx + dy * dy) / (size / 2f);
        if (r > 1) return new Color32(0, 0, 0, 0);
        var t = (float)y / size;
        return Mix(Rgb(1f, 0.6f, 0.15f), Rgb(0.95f, 0.25f, 0.45f), t);
    });

    static Texture2D Paint(int width, int height, Func<int, int, Color32> paint)
    {
        var pixels = new Color32[width * height];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                pixels[y * width + x] = paint(x, y);
        var texture = new Texture2D(width, height);
        texture.SetPixels32(pixels);
        return texture;
    }

    static Color32 Rgb(float r, float g, float b) =>
        new((byte)(Math.Clamp(r, 0, 1) * 255), (byte)(Math.Clamp(g, 0, 1) * 255), (byte)(Math.Clamp(b, 0, 1) * 255), 255);

    /// <summary>
    /// Byte differences are ints, so a channel can fall as well as rise; t must stay within 0 to 1.
    /// </summary>
    static Color32 Mix(Color32 a, Color32 b, float t) =>
        new((byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t), 255);
}

/*
 * Builds small textures for the tests from a paint function or a single colour, and names opaque
 * colours to paint with. Solid goes through Make, which fills one pixel array and hands it to the
 * texture in a single call.
 */
using Mirebolt.Platform.Imaging;

namespace Mirebolt.Platform.Desktop.Tests;

static class TestTextures
{
    /// <summary>A texture painted by a function of the pixel's column and row (row 0 at the top).</summary>
    public static Texture2D Make(int width, int height, Func<int, int, Color32> paint)
    {
        var pixels = new Color32[width * height];
        // Rows are stored one after another: at width 4, column 1 of row 2 is index 9.
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
                pixels[y * width + x] = paint(x, y);
        var texture = new Texture2D(width, height);
        texture.SetPixels32(pixels);
        return texture;
    }

    public static Texture2D Solid(Color32 color) => Make(4, 4, (_, _) => color);

    public static readonly Color32 Red = new(255, 0, 0, 255);
    public static readonly Color32 Green = new(0, 255, 0, 255);
    public static readonly Color32 Blue = new(0, 0, 255, 255);
    public static readonly Color32 Black = new(0, 0, 0, 255);
}

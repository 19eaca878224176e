using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Rendering;

namespace Mirebolt.Platform.Desktop.Tests;

/// <summary>A captured picture with the questions the tests ask of it.</summary>
public sealed class Pixels(Texture2D picture)
{
    readonly Color32[] _pixels = picture.GetPixels32();

    public int Width => picture.Width;

    public int Height => picture.Height;

    public Color32 At(int x, int y) => _pixels[y * Width + x];

    public Color32 At(float x, float y) => At((int)x, (int)y);

    /// <summary>The bounding box (x0, y0, x1, y1 inclusive) of the pixels that match, or null.</summary>
    public (int X0, int Y0, int X1, int Y1)? Bounds(Func<Color32, bool> match)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                if (!match(_pixels[y * Width + x])) continue;
                x0 = Math.Min(x0, x);
                y0 = Math.Min(y0, y);
                x1 = Math.Max(x1, x);
                y1 = Math.Max(y1, y);
            }
        return x1 < 0 ? null : (x0, y0, x1, y1);
    }

    public static bool IsRed(Color32 c) => c.R > 200 && c.G < 60 && c.B < 60;
    public static bool IsGreen(Color32 c) => c.G > 200 && c.R < 60 && c.B < 60;
    public static bool IsBlue(Color32 c) => c.B > 200 && c.R < 60 && c.G < 60;
}

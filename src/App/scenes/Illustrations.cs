using System.Collections.Concurrent;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.scenes;

/// <summary>Pictures made of the app's icons: slide illustrations and the faces of the camera scene's buttons.</summary>
static class Illustrations
{
    // Painted once for the process: a picture never changes, and worlds running at once may ask together.
    static readonly ConcurrentDictionary<string, Sprite> Cache = [];

    public static bool Has(string name) => Icons.Glyphs.ContainsKey(name);

    /// <summary>A slide picture: a pale accent disc with the glyph in full accent.</summary>
    public static Sprite Get(string name) => Cache.GetOrAdd(name, static name =>
    {
        var glyph = Icons.Glyphs.GetValueOrDefault(name, Icons.Glyphs["catalogue"]);
        return Sprite.Create(Compose(new IconPainter(512).Circle(64, 64, 60), glyph, 0.55f, ga => 0.16f + 0.84f * ga, accentInk: true));
    });

    /// <summary>A button face for the camera scene: the white glyph on an accent rounded square.</summary>
    public static Texture2D Badge(string glyph) =>
        Compose(new IconPainter(256).Box(64, 64, 62, 62, 22), Icons.Glyphs[glyph], 0.6f, ga => ga, accentInk: false);

    /// <summary>
    /// Paints the glyph, scaled to <paramref name="share"/> of the shape and centred, over the shape. The mix
    /// function gives how much of the glyph's ink shows at a glyph coverage; the ink is the accent on white, or
    /// white on the accent.
    /// </summary>
    static Texture2D Compose(IconPainter shape, Func<IconPainter, IconPainter> glyph, float share, Func<float, float> mix, bool accentInk)
    {
        var background = shape.Paint();
        var size = background.Width;
        var mark = glyph(new IconPainter(size)).Paint().GetPixels32();
        var b = background.GetPixels32();
        var accent = UiStyle.Accent;
        var margin = size * (1 - share) / 2;
        var pixels = new Color32[b.Length];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var gx = (int)((x - margin) / share);
                var gy = (int)((y - margin) / share);
                var coverage = gx >= 0 && gy >= 0 && gx < size && gy < size ? mark[gy * size + gx].A / 255f : 0;
                var t = mix(coverage);
                byte Channel(float a) => (byte)(255 * (accentInk ? 1 - t + a * t : a * (1 - t) + t));
                pixels[y * size + x] = new Color32(Channel(accent.R), Channel(accent.G), Channel(accent.B), b[y * size + x].A);
            }
        }
        var texture = new Texture2D(size, size);
        texture.SetPixels32(pixels);
        return texture;
    }
}

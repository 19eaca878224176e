using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>Large pictures for the slides: an icon on a soft accent disc, painted on first use.</summary>
internal static class Illustrations
{
    static readonly Dictionary<string, Sprite> Cache = [];

    public static bool Has(string name) => Icons.Glyphs.ContainsKey(name);

    public static Sprite Get(string name)
    {
        if (Cache.TryGetValue(name, out var sprite)) return sprite;
        var glyph = Icons.Glyphs.GetValueOrDefault(name, Icons.Glyphs["catalogue"]);
        var texture = Compose(new IconPainter(512).Circle(64, 64, 60).Paint(), glyph(new IconPainter(512)).Paint());
        return Cache[name] = Sprite.Create(texture);
    }

    /// <summary>Accent disc with the white glyph scaled down in its middle.</summary>
    static Texture2D Compose(Texture2D disc, Texture2D glyph)
    {
        var accent = UiStyle.Accent;
        var d = disc.GetPixels32();
        var g = glyph.GetPixels32();
        var size = disc.Width;
        var pixels = new Color32[d.Length];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // the glyph at 55 % of the disc, centred
                var gx = (int)((x - size * 0.225f) / 0.55f);
                var gy = (int)((y - size * 0.225f) / 0.55f);
                var ga = gx >= 0 && gy >= 0 && gx < size && gy < size ? g[gy * size + gx].A / 255f : 0;
                var da = d[y * size + x].A / 255f;
                var tint = 0.16f + 0.84f * ga; // a pale disc, the glyph in full accent
                pixels[y * size + x] = new Color32(
                    (byte)(255 * (1 - tint) + accent.R * 255 * tint),
                    (byte)(255 * (1 - tint) + accent.G * 255 * tint),
                    (byte)(255 * (1 - tint) + accent.B * 255 * tint),
                    (byte)(255 * da));
            }
        }
        var texture = new Texture2D(size, size);
        texture.SetPixels32(pixels);
        return texture;
    }
}

using Mirebolt.Platform.Imaging;

namespace Mirebolt.App.capture;

/// <summary>Lays a tag's picture over a photo, as a sticker in its bottom right corner.</summary>
public static class TagSticker
{
    /// <summary>The sticker's side against the photo's shorter side: seen at once, and most of the picture stays free.</summary>
    public const float Share = 0.3f;

    /// <summary>The gap to the photo's edges against its shorter side.</summary>
    public const float Margin = 0.04f;

    /// <summary>Blends <paramref name="sticker"/> (scaled, its transparency kept) into <paramref name="photo"/>.</summary>
    public static void StickOn(Texture2D photo, Texture2D sticker)
    {
        var shorter = Math.Min(photo.Width, photo.Height);
        var scale = shorter * Share / Math.Max(sticker.Width, sticker.Height);
        var width = Math.Max(1, (int)(sticker.Width * scale));
        var height = Math.Max(1, (int)(sticker.Height * scale));
        sticker.Resize(width, height);
        var margin = (int)(shorter * Margin);
        var left = Math.Max(0, photo.Width - width - margin);
        var top = Math.Max(0, photo.Height - height - margin);

        var pixels = photo.GetPixels32();
        var over = sticker.GetPixels32();
        for (var y = 0; y < height && top + y < photo.Height; y++)
        {
            for (var x = 0; x < width && left + x < photo.Width; x++)
            {
                var s = over[y * width + x];
                if (s.A == 0) continue;
                var i = (top + y) * photo.Width + left + x;
                pixels[i] = Blend(pixels[i], s);
            }
        }
        photo.SetPixels32(pixels);
    }

    static Color32 Blend(Color32 under, Color32 over)
    {
        byte Mix(byte a, byte b) => (byte)((b * over.A + a * (255 - over.A) + 127) / 255);
        return new Color32(Mix(under.R, over.R), Mix(under.G, over.G), Mix(under.B, over.B), 255);
    }
}

using System.Numerics;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using Raylib_cs;
using Color = Mirebolt.Platform.Rendering.Color;

namespace Mirebolt.Platform.Desktop;

/// <summary>
/// The UI's TTF fonts (regular and bold), rasterised per pixel size on first use with every Latin-1 letter
/// and the few other signs the texts use. Measuring uses the glyph advances of one reference size, and drawing
/// places glyphs at those same advances, so carets and selections line up with what is drawn.
/// </summary>
sealed class FontSet : ITextMeasurer, IDisposable
{
    const int ReferenceSize = 64;
    const int MaxRasterSize = 160;
    const float LineFactor = 1.2f;

    static readonly string[] RegularCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    ];

    static readonly string[] BoldCandidates =
    [
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
    ];

    /// <summary>Latin-1 from the space on, and the euro sign, dots, quotes, dashes, check mark and ellipsis.</summary>
    static readonly int[] CodePoints = Enumerable.Range(32, 95).Concat(Enumerable.Range(160, 96))
        .Concat([0x20AC, 0x2022, 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2026, 0x2713, 0x00D7]).ToArray();

    readonly string? _regularPath;
    readonly string? _boldPath;
    readonly Dictionary<(FontStyle, int), Font> _raster = [];
    readonly Dictionary<int, float>[] _advances = [[], []];
    readonly Font[] _reference = new Font[2];

    public FontSet()
    {
        _regularPath = RegularCandidates.FirstOrDefault(File.Exists);
        _boldPath = BoldCandidates.FirstOrDefault(File.Exists) ?? _regularPath;
        if (_regularPath == null) Log.Warning("Fonts: DejaVu Sans not found; using the built-in font, without accented letters");
        for (var style = 0; style < 2; style++)
        {
            _reference[style] = Load((FontStyle)style, ReferenceSize);
            ReadAdvances(_reference[style], _advances[style]);
        }
    }

    public float Width(string text, float fontSize, FontStyle style)
    {
        var advances = _advances[(int)style];
        var total = 0f;
        foreach (var rune in text.EnumerateRunes())
            total += advances.TryGetValue(rune.Value, out var a) ? a : advances.GetValueOrDefault('?');
        return total * fontSize / ReferenceSize;
    }

    public float LineHeight(float fontSize) => fontSize * LineFactor;

    /// <summary>Draws one line with its top-left corner at <paramref name="origin"/>, turned clockwise by degrees.</summary>
    public void Draw(string text, float pixelSize, FontStyle style, Vector2 origin, float rotation, Color color)
    {
        if (pixelSize < 1) return;
        var font = RasterFor(style, pixelSize);
        var advances = _advances[(int)style];
        var scale = pixelSize / ReferenceSize;
        // glyphs sit in a line box LineFactor high, with the extra space split above and below
        var top = pixelSize * (LineFactor - 1) / 2;
        var tint = color.ToRaylib();
        var turned = MathF.Abs(rotation) > 0.01f;
        if (turned)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(origin.X, origin.Y, 0);
            Rlgl.Rotatef(rotation, 0, 0, 1);
        }
        var x = turned ? 0 : origin.X;
        var y = turned ? 0 : origin.Y;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = advances.ContainsKey(rune.Value) ? rune.Value : '?';
            if (cp != ' ') Raylib.DrawTextCodepoint(font, cp, new Vector2(MathF.Round(x), MathF.Round(y + top)), pixelSize, tint);
            x += advances.GetValueOrDefault(cp) * scale;
        }
        if (turned) Rlgl.PopMatrix();
    }

    Font RasterFor(FontStyle style, float pixelSize)
    {
        var size = Math.Clamp((int)MathF.Ceiling(pixelSize), 8, MaxRasterSize);
        if (!_raster.TryGetValue((style, size), out var font))
        {
            font = size == ReferenceSize ? _reference[(int)style] : Load(style, size);
            _raster[(style, size)] = font;
        }
        return font;
    }

    Font Load(FontStyle style, int size)
    {
        var path = style == FontStyle.Bold ? _boldPath : _regularPath;
        if (path == null) return Raylib.GetFontDefault();
        var font = Raylib.LoadFontEx(path, size, CodePoints, CodePoints.Length);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return font;
    }

    static unsafe void ReadAdvances(Font font, Dictionary<int, float> advances)
    {
        var scale = (float)ReferenceSize / font.BaseSize;
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var glyph = font.Glyphs[i];
            var advance = glyph.AdvanceX != 0 ? glyph.AdvanceX : font.Recs[i].Width;
            advances[glyph.Value] = advance * scale;
        }
    }

    public void Dispose()
    {
        var fonts = _raster.Values.Concat(_reference).Where(f => f.Texture.Id != Raylib.GetFontDefault().Texture.Id).DistinctBy(f => f.Texture.Id);
        foreach (var font in fonts) Raylib.UnloadFont(font);
        _raster.Clear();
    }
}

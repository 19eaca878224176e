using Mirebolt.Platform.Services;

namespace Mirebolt.Platform.UI;

/// <summary>A text line (or block, with wrapping) in the TTF font of the backend; every Latin-1 letter draws.</summary>
public sealed class Text : Graphic
{
    public Text() => RaycastTarget = false;

    public string Value { get; set; } = "";

    /// <summary>Font size in UI units.</summary>
    public float FontSize { get; set; } = 40;

    public FontStyle Style { get; set; }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    /// <summary>Breaks lines at spaces to fit the width.</summary>
    public bool Wrap { get; set; } = true;

    public float LineSpacing { get; set; } = 1f;

    /// <summary>
    /// The size the text is drawn and measured at: its font size at the user's text scale and at its canvas's text
    /// factor, within the largest scale every screen is laid out for.
    /// </summary>
    public float ShownSize =>
        FontSize * MathF.Min(UiStyle.TextScale * (GetComponent<RectTransform>()?.RootCanvas?.TextFactor ?? 1), UiStyle.MaxTextScale);

    internal List<string> LinesFor(float width) => TextLayout.Lines(Value, ShownSize, Style, width, Wrap);

    internal float LineHeight => PlatformServices.Current.TextMetrics.LineHeight(ShownSize) * LineSpacing;

    public float PreferredWidth =>
        Value.Replace("\r\n", "\n").Split('\n').Select(l => PlatformServices.Current.TextMetrics.Width(l, ShownSize, Style)).DefaultIfEmpty(0).Max();

    public float PreferredHeightFor(float width) => LinesFor(width).Count * LineHeight;
}

namespace Mirebolt.Platform.UI;

/// <summary>Text metrics in UI units for a font size; the desktop backend gives the real font's.</summary>
public interface ITextMeasurer
{
    float Width(string text, float fontSize, FontStyle style);

    /// <summary>Distance between two baselines.</summary>
    float LineHeight(float fontSize);
}

/// <summary>Headless metrics: every glyph advances a fixed share of the font size.</summary>
public sealed class EstimatedTextMeasurer : ITextMeasurer
{
    public float Width(string text, float fontSize, FontStyle style) => text.Length * fontSize * (style == FontStyle.Bold ? 0.6f : 0.55f);

    public float LineHeight(float fontSize) => fontSize * 1.2f;
}

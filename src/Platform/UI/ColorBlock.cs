using Mirebolt.Platform.Rendering;

namespace Mirebolt.Platform.UI;

/// <summary>Tints of a selectable's target graphic in each state, multiplied with the graphic's own colour.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.94f, 0.94f, 0.96f),
        new Color(0.80f, 0.80f, 0.84f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/*
 * Weight of a text; the estimated measurer advances Bold glyphs wider, 0.6 of the font size
 * against 0.55.
 */
namespace Mirebolt.Platform.UI;

public enum FontStyle
{
    Normal,
    Bold,
}

/*
 * Holds the layout numbers and pictures for in-scene buttons as plain data with no logic, so an
 * instance keeps these defaults until a field is assigned.
 */
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.contents;

/// <summary>Sizes, spacing and pictures of the in-scene buttons.</summary>
public sealed class TemplateButtons
{
    public enum Orientation
    {
        up = 0,
        down = 1,
        left = 2,
        right = 3,
    }

    /// <summary>
    /// Starts as up, the member numbered 0, unless assigned.
    /// </summary>
    public Orientation orientation;
    public float DistanceX = 1.2f;
    public float DistanceY = 3;
    public float SizeX = 1;
    public float SizeY = 1;
    public Texture2D? Video;
    public Texture2D? Image;
    /// <summary>
    /// A whole material, unlike the textures around it; like them it is null until assigned.
    /// </summary>
    public Material? Pdf;
    public Texture2D? Link;
    public Texture2D? Scheda;
}

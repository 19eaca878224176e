using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Services;

namespace Mirebolt.Platform.UI;

/// <summary>
/// The root of a UI tree, covering the window. Its units scale with the window: the reference resolution is
/// matched on the smaller of the two factors, so the whole reference area always fits.
/// </summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);

    /// <summary>Higher orders draw on top and get the pointer first.</summary>
    public int SortOrder { get; set; }

    /// <summary>Window pixels per UI unit.</summary>
    public float ScaleFactor => ScaleFor(Screen.Width, Screen.Height);

    /// <summary>The canvas size in UI units.</summary>
    public Vector2 Size => new Vector2(Screen.Width, Screen.Height) / ScaleFactor;

    /// <summary>
    /// How much larger than its units text is drawn, so that it is sized from the window's shorter side: a landscape
    /// window's units are matched on its height, which would leave its text smaller than a portrait window's of the
    /// same shorter side.
    /// </summary>
    public float TextFactor => TextFactorFor(Screen.Width, Screen.Height);

    public float TextFactorFor(int screenWidth, int screenHeight)
    {
        var shorterSide = MathF.Min(screenWidth, screenHeight) / MathF.Min(ReferenceResolution.X, ReferenceResolution.Y);
        return Math.Clamp(shorterSide / ScaleFor(screenWidth, screenHeight), 1, UiStyle.MaxTextScale);
    }

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        var scale = MathF.Min(screenWidth / ReferenceResolution.X, screenHeight / ReferenceResolution.Y);
        return scale > 0 ? scale : 1;
    }

    protected internal override void OnUpdate() => UiSystem.UpdateOncePerFrame();
}

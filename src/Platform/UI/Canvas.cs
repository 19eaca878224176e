using System.Numerics;

namespace Mirebolt.Platform;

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

    public float ScaleFor(int screenWidth, int screenHeight)
    {
        var scale = MathF.Min(screenWidth / ReferenceResolution.X, screenHeight / ReferenceResolution.Y);
        return scale > 0 ? scale : 1;
    }

    protected internal override void OnUpdate() => UiSystem.UpdateOncePerFrame();
}

using Mirebolt.Platform.Rendering;

namespace Mirebolt.Platform.UI;

/// <summary>A sprite, or a plain colour when there is none, with optional rounded corners, outline and shadow.</summary>
public sealed class Image : Graphic
{
    public Sprite? Sprite { get; set; }

    /// <summary>Fits the sprite inside the rectangle without stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Corner radius in UI units (plain colour only).</summary>
    public float CornerRadius { get; set; }

    public float OutlineWidth { get; set; }

    public Color OutlineColor { get; set; } = Color.Clear;

    /// <summary>Depth of a soft drop shadow in UI units; 0 for none.</summary>
    public float ShadowSize { get; set; }

    /// <summary>The sprite's natural size, or zero without a sprite.</summary>
    public System.Numerics.Vector2 PreferredSize => Sprite is { } s ? new(s.Width, s.Height) : System.Numerics.Vector2.Zero;
}

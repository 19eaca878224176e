using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;

namespace Mirebolt.Platform.UI;

/// <summary>A UI component that draws inside its object's rectangle. With <see cref="RaycastTarget"/> it also catches the pointer.</summary>
public abstract class Graphic : Component, IVisualComponent
{
    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint of the selectable state (normal, hover, pressed, disabled) that drives this graphic.</summary>
    internal Color StateTint { get; set; } = Color.White;

    public Color DrawColor => Color * StateTint;

    public RectTransform? RectTransform => GetComponent<RectTransform>();
}

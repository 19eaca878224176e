using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;

namespace Mirebolt.Platform.UI;

/// <summary>
/// Base of the widgets that take the pointer. It tints its <see cref="TargetGraphic"/> by state: normal,
/// highlighted under the mouse, pressed, and disabled when not <see cref="Interactable"/>.
/// </summary>
public abstract class Selectable : Component
{
    Graphic? _targetGraphic;

    public bool Interactable { get; set; } = true;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>The tint in the normal state; setting it keeps the other states.</summary>
    public Color NormalColor
    {
        get => Colors.Normal;
        set => Colors = Colors with { Normal = value };
    }

    /// <summary>The graphic tinted by state; the object's own graphic unless set.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic ?? GetComponent<Graphic>();
        set => _targetGraphic = value;
    }

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    internal bool IsUsable => Interactable && IsActiveAndEnabled;

    protected internal override void OnDisable()
    {
        IsHovered = IsPressed = false;
        ApplyTint();
    }

    internal void ApplyTint()
    {
        if (TargetGraphic is not { } graphic) return;
        graphic.StateTint = !Interactable ? Colors.Disabled
            : IsPressed && IsHovered ? Colors.Pressed
            : IsHovered || IsPressed ? Colors.Highlighted
            : Colors.Normal;
    }

    /// <summary>The pointer went down on this widget (window pixels).</summary>
    internal virtual void PointerDown(Vector2 position) { }

    internal virtual void PointerUp(Vector2 position) { }

    /// <summary>Released over the widget it went down on.</summary>
    internal virtual void PointerClick(Vector2 position) { }
}

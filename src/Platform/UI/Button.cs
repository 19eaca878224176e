using System.Numerics;

namespace Mirebolt.Platform.UI;

/// <summary>A push button: its click listeners run when the pointer is released over it after going down on it.</summary>
public sealed class Button : Selectable
{
    public UIEvent OnClick { get; private set; } = new();

    internal override void PointerClick(Vector2 position)
    {
        if (IsUsable) OnClick.Invoke();
    }
}

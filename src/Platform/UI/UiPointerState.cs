using System.Numerics;

namespace Mirebolt.Platform.UI;

/// <summary>Where the pointer and the keyboard focus stand in one world's UI, from frame to frame.</summary>
sealed class UiPointerState
{
    public int LastFrame = -1;
    public Selectable? Pressed;
    public IDragHandler? DragCandidate;
    public IDragHandler? Dragging;
    public Vector2 PressPosition;
    public Vector2 LastPointer;
    public Selectable? Hovered;
    public InputField? Focused;
    public Selectable? KeyFocus;
}

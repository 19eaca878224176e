using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;

namespace Mirebolt.Platform.UI;

/// <summary>
/// Lays out every canvas and sends it the pointer and the keyboard, once per frame (run by the first canvas
/// that updates). Pointer input goes to the topmost widget under the pointer; a click needs the press and the
/// release on the same widget; a drag past a few pixels goes to the nearest widget that scrolls or drags.
/// </summary>
public static class UiSystem
{
    /// <summary>Window pixels the pointer must move before a press becomes a drag.</summary>
    const float DragThreshold = 8f;

    static UiPointerState State => World.Current.Ui;

    public static InputField? FocusedField => State.Focused is { IsFocused: true } f ? f : null;

    /// <summary>The root canvases, lowest sort order first.</summary>
    public static List<Canvas> Canvases() =>
        SceneWalk.ActiveComponents<Canvas>()
            .Where(c => c.Transform.Parent?.Object.GetComponent<RectTransform>() == null)
            .OrderBy(c => c.SortOrder)
            .ToList();

    /// <summary>Lays out every canvas for the window's size.</summary>
    public static void LayoutAll()
    {
        foreach (var canvas in Canvases()) UiLayout.Run(canvas, Screen.Width, Screen.Height);
    }

    /// <summary>Graphics in drawing order, back to front.</summary>
    public static List<Graphic> GraphicsInDrawOrder()
    {
        var list = new List<Graphic>();
        foreach (var canvas in Canvases())
            if (canvas.GetComponent<RectTransform>() is { } root) Collect(root, list);
        return list;
    }

    /// <summary>The topmost graphic that takes the pointer at a window pixel, or null.</summary>
    public static Graphic? HitTest(Vector2 screen)
    {
        var graphics = GraphicsInDrawOrder();
        for (var i = graphics.Count - 1; i >= 0; i--)
        {
            var g = graphics[i];
            if (g.RaycastTarget && g.RectTransform is { } rt && rt.ContainsScreenPoint(screen)) return g;
        }
        return null;
    }

    /// <summary>Whether a click at the widget's visible centre would reach it, as of the last layout pass.</summary>
    public static bool IsReachable(Selectable widget) => UiReach.WhyUnreachable(widget) == null;

    internal static void UpdateOncePerFrame()
    {
        if (State.LastFrame == Time.FrameCount) return;
        State.LastFrame = Time.FrameCount;
        LayoutAll();
        HandlePointer();
        HandleWheel();
        if (FocusedField is { } field) field.ProcessKeyboard();
        else KeyboardFocus.HandleKeys();
        foreach (var s in SceneWalk.ActiveComponents<Selectable>()) s.ApplyTint();
    }

    internal static void SetFocus(InputField field)
    {
        if (State.Focused != null && !ReferenceEquals(State.Focused, field)) State.Focused.DeactivateInputField();
        State.Focused = field;
    }

    internal static void ClearFocus(InputField field)
    {
        if (ReferenceEquals(State.Focused, field)) State.Focused = null;
    }

    /// <summary>Moves the focus from a field to the next (or previous) control in reading order.</summary>
    internal static void FocusNext(InputField from, bool backwards)
    {
        State.KeyFocus = from;
        KeyboardFocus.Move(backwards);
    }

    static void Collect(RectTransform rt, List<Graphic> list)
    {
        foreach (var c in rt.Object.Components)
            if (c is Graphic g && g.IsActiveAndEnabled) list.Add(g);
        foreach (var child in UiLayout.RectChildren(rt)) Collect(child, list);
    }

    static void HandlePointer()
    {
        Touch? touch = Input.TouchCount > 0 ? Input.GetTouch(0) : null;
        var position = touch?.Position ?? Input.MousePosition;
        var hit = HitTest(position);
        var under = hit == null ? null : hit.GetComponentInParent<Selectable>();

        SetHovered(under);

        if (touch is { Phase: TouchPhase.Began })
        {
            State.PressPosition = State.LastPointer = position;
            State.Pressed = under;
            State.DragCandidate = hit == null ? null : FindInParents<IDragHandler>(hit.Object);
            State.Dragging = null;
            if (under is not InputField) FocusedField?.DeactivateInputField();
            KeyboardFocus.Clear();
            if (State.Pressed is { IsUsable: true })
            {
                State.Pressed.IsPressed = true;
                State.Pressed.PointerDown(position);
            }
            return;
        }
        if (touch is not { } t) return;

        if (t.Phase is TouchPhase.Moved or TouchPhase.Stationary)
        {
            if (State.Dragging == null && State.DragCandidate != null && Vector2.Distance(position, State.PressPosition) > DragThreshold)
            {
                State.Dragging = State.DragCandidate;
                // a drag taken by a scroll view is no longer a press on the widget under it
                if (State.Pressed != null && !ReferenceEquals(State.Pressed, State.Dragging))
                {
                    State.Pressed.IsPressed = false;
                    State.Pressed.PointerUp(position);
                    State.Pressed = null;
                }
                State.Dragging.OnBeginDrag(position);
            }
            if (State.Dragging != null && position != State.LastPointer) State.Dragging.OnDrag(position, position - State.LastPointer);
            State.LastPointer = position;
            return;
        }

        var pressed = State.Pressed;
        var dragging = State.Dragging;
        State.Pressed = null;
        State.Dragging = State.DragCandidate = null;
        dragging?.OnEndDrag(position);
        if (pressed == null) return;
        pressed.IsPressed = false;
        pressed.PointerUp(position);
        if (t.Phase == TouchPhase.Ended && ReferenceEquals(under, pressed) && !ReferenceEquals(dragging, pressed))
            pressed.PointerClick(position);
    }

    static void HandleWheel()
    {
        if (Input.MouseWheel == 0) return;
        var hit = HitTest(Input.MousePosition);
        if (hit != null) FindInParents<IScrollHandler>(hit.Object)?.OnScroll(Input.MouseWheel);
    }

    static void SetHovered(Selectable? under)
    {
        if (ReferenceEquals(State.Hovered, under)) return;
        if (State.Hovered != null) State.Hovered.IsHovered = false;
        State.Hovered = under;
        if (under != null) under.IsHovered = true;
    }

    static T? FindInParents<T>(SceneObject o) where T : class
    {
        for (var t = o.Transform; t != null; t = t.Parent)
            foreach (var c in t.Object.Components)
                if (c is T found && c.IsActiveAndEnabled) return found;
        return null;
    }
}

using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;

namespace Mirebolt.Platform.UI;

/// <summary>
/// The keyboard's way through the top screen: Tab and Shift+Tab (and the arrows, outside a text field) move the
/// focus over every control a click could reach, in reading order; Enter or Space presses the focused control.
/// The focused control shows a ring while the keyboard is in use; a click takes the ring away.
/// </summary>
public static class KeyboardFocus
{
    static UiPointerState State => World.Current.Ui;

    /// <summary>The control the keyboard is on, while it still shows; null otherwise.</summary>
    public static Selectable? Current => State.KeyFocus is { } f && f.IsActiveAndEnabled ? f : null;

    /// <summary>Reachable controls, top to bottom and left to right, as a person reads the screen.</summary>
    public static List<Selectable> InReadingOrder()
    {
        var controls = SceneWalk.ActiveComponents<Selectable>().Where(UiSystem.IsReachable).ToList();
        return controls.OrderBy(c => Row(c)).ThenBy(c => Centre(c).X).ToList();
    }

    /// <summary>Moves the focus one control on (or back), wrapping; a text field takes the typing too.</summary>
    public static void Move(bool backwards)
    {
        var order = InReadingOrder();
        if (State.Focused is { IsFocused: true } field) field.DeactivateInputField();
        if (order.Count == 0)
        {
            State.KeyFocus = null;
            return;
        }
        var index = State.KeyFocus == null ? -1 : order.IndexOf(State.KeyFocus);
        var next = index < 0 ? (backwards ? order.Count - 1 : 0) : ((index + (backwards ? -1 : 1)) % order.Count + order.Count) % order.Count;
        FocusOn(order[next]);
    }

    public static void FocusOn(Selectable control)
    {
        State.KeyFocus = control;
        if (control is InputField f) f.Focus();
    }

    internal static void Clear() => State.KeyFocus = null;

    /// <summary>The keys of a frame when no text field holds the typing.</summary>
    internal static void HandleKeys()
    {
        var shift = Input.GetKey(Key.Shift);
        if (Input.GetKey(Key.Control)) return; // Control with the arrows steers the virtual camera
        if (Input.GetKeyDown(Key.Tab)) Move(backwards: shift);
        else if (Input.GetKeyDown(Key.Down) || Input.GetKeyDown(Key.Right)) Move(backwards: false);
        else if (Input.GetKeyDown(Key.Up) || Input.GetKeyDown(Key.Left)) Move(backwards: true);
        else if ((Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) && Current is { } focused && UiSystem.IsReachable(focused))
        {
            Log.Info($"UI: keyboard presses \"{focused.Object.Name}\"");
            focused.PointerClick(Centre(focused));
        }
    }

    /// <summary>The ring around the focused control, drawn over everything.</summary>
    internal static void Paint(List<UiCommand> commands)
    {
        if (Current is not { } focused || focused.GetComponent<RectTransform>() is not { } rect || !UiSystem.IsReachable(focused)) return;
        var box = rect.ScreenRect;
        const float gap = 4;
        var radius = (focused.TargetGraphic as Image)?.CornerRadius * (rect.RootCanvas?.ScaleFactor ?? 1) ?? 0;
        var quad = new UiQuad(box.Center, new Vector2(box.Width + 2 * gap, box.Height + 2 * gap), 0);
        commands.Add(new UiRectCommand(quad, Color.Clear, radius + gap, 3, UiStyle.Accent));
    }

    static Vector2 Centre(Selectable c) => UiReach.VisibleCentre(c.GetComponent<RectTransform>()!);

    /// <summary>Controls whose centres lie within a few pixels of height share a row.</summary>
    static int Row(Selectable c) => (int)MathF.Round(Centre(c).Y / 24f);
}

/*
 * Copies raylib's mouse, keyboard and typed text into an input snapshot each time Poll is called.
 * Keys are looked up through a table built once, which maps raylib's key codes to the engine's.
 * Held keys and text are rebuilt on every poll, whereas pressed keys are only added.
 */
using System.Text;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.UI;
using Raylib_cs;

namespace Mirebolt.Platform.Desktop;

/// <summary>
/// The window's mouse and keyboard as the engine's input. The engine turns the left button into the first
/// touch. GLFW on Linux delivers a touch screen as the mouse, so it arrives the same way.
/// </summary>
sealed class RaylibInput : IInputSource
{
    static readonly (KeyboardKey Raylib, Key Key)[] Keys = BuildKeys();

    readonly StringBuilder _typed = new();

    public void Poll(InputSnapshot snapshot)
    {
        snapshot.MousePosition = Raylib.GetMousePosition();
        // One bit per button, so left and middle held together give 1 | 4 = 5.
        snapshot.MouseButtons =
            (Raylib.IsMouseButtonDown(MouseButton.Left) ? 1 : 0)
            | (Raylib.IsMouseButtonDown(MouseButton.Right) ? 2 : 0)
            | (Raylib.IsMouseButtonDown(MouseButton.Middle) ? 4 : 0);
        snapshot.MouseWheel = Raylib.GetMouseWheelMove();

        snapshot.KeysHeld.Clear();
        foreach (var (raylibKey, key) in Keys)
        {
            // Both Shift keys map to Key.Shift, so it stays held until the second one is let go;
            // Control works the same way.
            if (Raylib.IsKeyDown(raylibKey)) snapshot.KeysHeld.Add(key);
            // Key repeat counts as a press, so holding Backspace keeps producing presses.
            if (Raylib.IsKeyPressed(raylibKey) || Raylib.IsKeyPressedRepeat(raylibKey)) snapshot.KeysPressed.Add(key);
        }

        _typed.Clear();
        // Empties raylib's character queue, which returns 0 at its end. Invalid code points are
        // skipped because ConvertFromUtf32 throws on them.
        for (var cp = Raylib.GetCharPressed(); cp > 0; cp = Raylib.GetCharPressed())
            if (Rune.IsValid(cp)) _typed.Append(char.ConvertFromUtf32(cp));
        snapshot.TypedText = _typed.ToString();
    }

    static (KeyboardKey, Key)[] BuildKeys()
    {
        var keys = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End), (KeyboardKey.Space, Key.Space),
            (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
            (KeyboardKey.LeftControl, Key.Control), (KeyboardKey.RightControl, Key.Control),
            (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        };
        // These loops rely on both enums numbering the keys consecutively in the same order: i = 2
        // pairs C with C, and in the last loop i = 11 pairs F12 with F12.
        for (var i = 0; i < 26; i++) keys.Add((KeyboardKey.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) keys.Add((KeyboardKey.Zero + i, Key.Digit0 + i));
        for (var i = 0; i < 12; i++) keys.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return keys.ToArray();
    }
}

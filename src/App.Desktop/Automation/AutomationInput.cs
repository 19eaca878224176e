using System.Numerics;
using Mirebolt.Platform.Inputs;

namespace Mirebolt.App.Desktop.Automation;

/// <summary>
/// Adds a script's gestures to the window's own input, one frame at a time: a tap is a finger down for two frames,
/// then a frame with the finger up; a wheel notch, a key or typed text is one frame. Each gesture ends with a
/// quiet frame, so gestures in a row never merge, and <see cref="Busy"/> stays true until the app has seen it all.
/// </summary>
public sealed class AutomationInput(IInputSource? inner) : IInputSource
{
    const int FingerId = 7;
    const int DownFrames = 2;
    readonly Queue<Action<InputSnapshot>?> _frames = new();

    /// <summary>A gesture is still being played.</summary>
    public bool Busy => _frames.Count > 0;

    public void Tap(Vector2 point)
    {
        for (var i = 0; i < DownFrames; i++)
            _frames.Enqueue(s =>
            {
                s.MousePosition = point;
                s.Touches.Add((FingerId, point));
            });
        _frames.Enqueue(s => s.MousePosition = point); // the finger lifts here
        _frames.Enqueue(null);
    }

    /// <summary>One notch of the wheel over a point: positive scrolls up, as the wheel does.</summary>
    public void Wheel(Vector2 point, float notches)
    {
        _frames.Enqueue(s =>
        {
            s.MousePosition = point;
            s.MouseWheel = notches;
        });
        _frames.Enqueue(null);
    }

    /// <summary>A key pressed once, with the modifiers held.</summary>
    public void Press(Key key, params Key[] held)
    {
        _frames.Enqueue(s =>
        {
            foreach (var m in held) s.KeysHeld.Add(m);
            s.KeysHeld.Add(key);
            s.KeysPressed.Add(key);
        });
        _frames.Enqueue(null);
    }

    public void TypeText(string text)
    {
        _frames.Enqueue(s => s.TypedText = text);
        _frames.Enqueue(null);
    }

    public void Poll(InputSnapshot snapshot)
    {
        inner?.Poll(snapshot);
        if (_frames.TryDequeue(out var frame)) frame?.Invoke(snapshot);
    }
}

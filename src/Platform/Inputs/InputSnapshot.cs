using System.Numerics;

namespace Mirebolt.Platform.Inputs;

/// <summary>What the input devices hold at the start of a frame.</summary>
public sealed class InputSnapshot
{
    public Vector2 MousePosition { get; set; }

    /// <summary>Mouse buttons held: bit 0 left, 1 right, 2 middle.</summary>
    public int MouseButtons { get; set; }

    public float MouseWheel { get; set; }

    public HashSet<Key> KeysHeld { get; } = [];

    /// <summary>Keys pressed this frame, including key repeats.</summary>
    public List<Key> KeysPressed { get; } = [];

    public string TypedText { get; set; } = "";

    /// <summary>Real touches, when the system delivers them; empty on a plain desktop.</summary>
    public List<(int FingerId, Vector2 Position)> Touches { get; } = [];

    internal void Clear()
    {
        MouseWheel = 0;
        KeysPressed.Clear();
        TypedText = "";
        Touches.Clear();
    }
}

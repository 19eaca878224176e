using System.Numerics;
using Mirebolt.Platform.Inputs;

namespace Mirebolt.TestKit;

/// <summary>Input a test plays frame by frame: the mouse where it says, keys and text as queued.</summary>
public sealed class ScriptedInput : IInputSource
{
    readonly Queue<Action<InputSnapshot>> _frames = new();

    public Vector2 Mouse { get; set; }

    public bool ButtonHeld { get; set; }

    public void Clear()
    {
        _frames.Clear();
        Mouse = Vector2.Zero;
        ButtonHeld = false;
    }

    /// <summary>Queues one frame's extra input (keys pressed, text typed).</summary>
    public void Next(Action<InputSnapshot> frame) => _frames.Enqueue(frame);

    public void Poll(InputSnapshot snapshot)
    {
        snapshot.MousePosition = Mouse;
        snapshot.MouseButtons = ButtonHeld ? 1 : 0;
        snapshot.KeysHeld.Clear();
        if (_frames.TryDequeue(out var frame)) frame(snapshot);
    }
}

using System.Numerics;
using Mirebolt.Platform;

namespace Mirebolt.App.Desktop.Automation;

/// <summary>
/// Adds the taps of an automation script to the window's own input: each tap is a finger down for two frames,
/// then a frame with the finger up, so taps in a row never merge into one long touch.
/// </summary>
public sealed class AutomationInput(IInputSource? inner) : IInputSource
{
    const int FingerId = 7;
    const int DownFrames = 2;
    readonly Queue<Vector2> _taps = new();
    Vector2 _point;
    int _downLeft;
    bool _releasing;

    public void Tap(Vector2 point) => _taps.Enqueue(point);

    public void Poll(InputSnapshot snapshot)
    {
        inner?.Poll(snapshot);
        if (_downLeft == 0 && !_releasing && _taps.TryDequeue(out var next))
        {
            _point = next;
            _downLeft = DownFrames;
        }
        if (_downLeft > 0)
        {
            snapshot.Touches.Add((FingerId, _point));
            if (--_downLeft == 0) _releasing = true;
            return;
        }
        _releasing = false; // this frame has no finger: the tap has ended
    }
}

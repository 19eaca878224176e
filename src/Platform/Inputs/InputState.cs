/*
 * Finds presses, releases and touches by comparing each frame's polled input with the previous
 * frame's. BeginFrame drives it: it saves the old state, lets the source refill the one snapshot,
 * then rebuilds the touch list. The queries only read what that call left, so their answers hold
 * until the next BeginFrame.
 */
using System.Numerics;

namespace Mirebolt.Platform.Inputs;

/// <summary>Input of the current frame, with presses and releases found against the previous frame.</summary>
public sealed class InputState
{
    readonly InputSnapshot _now = new();
    readonly HashSet<Key> _keysBefore = [];
    readonly List<Touch> _touches = [];
    readonly Dictionary<int, Vector2> _fingersBefore = [];
    int _buttonsBefore;
    int _buttonsNow;
    Vector2 _mouseBefore;

    public Vector2 MousePosition => _now.MousePosition;

    public float MouseWheel => _now.MouseWheel;

    public string TypedText => _now.TypedText;

    public IReadOnlyList<Touch> Touches => _touches;

    public IReadOnlyList<Key> KeysPressed => _now.KeysPressed;

    public bool GetMouseButton(int button) => (_buttonsNow & (1 << button)) != 0;

    /// <summary>
    /// With buttons going from 1 to 3, button 1 is down this frame while button 0 is merely held.
    /// </summary>
    public bool GetMouseButtonDown(int button) => GetMouseButton(button) && (_buttonsBefore & (1 << button)) == 0;

    public bool GetMouseButtonUp(int button) => !GetMouseButton(button) && (_buttonsBefore & (1 << button)) != 0;

    public bool GetKey(Key key) => _now.KeysHeld.Contains(key);

    public bool GetKeyDown(Key key) => _now.KeysPressed.Contains(key) || GetKey(key) && !_keysBefore.Contains(key);

    internal void BeginFrame(IInputSource? source)
    {
        // The old state must be copied before the poll, which writes into the same snapshot. Clear
        // keeps position, buttons and held keys, so a null source repeats them with no new
        // presses.
        _buttonsBefore = _buttonsNow;
        _mouseBefore = _now.MousePosition;
        _keysBefore.Clear();
        _keysBefore.UnionWith(_now.KeysHeld);
        _now.Clear();
        source?.Poll(_now);
        _buttonsNow = _now.MouseButtons;
        BuildTouches();
    }

    void BuildTouches()
    {
        _touches.Clear();
        var fingers = new Dictionary<int, Vector2>();
        foreach (var (id, pos) in _now.Touches) fingers[id] = pos;
        // the mouse is the first touch: a press begins it, a release ends it
        if (fingers.Count == 0 && (GetMouseButton(0) || GetMouseButtonUp(0))) fingers[0] = _now.MousePosition;
        var mouseReleased = _now.Touches.Count == 0 && GetMouseButtonUp(0);

        foreach (var (id, pos) in fingers)
        {
            // Without this branch the release frame would report the mouse as Moved or Stationary,
            // since its finger is still in the dictionary.
            if (mouseReleased && id == 0)
            {
                _touches.Add(new Touch(0, pos, pos - _mouseBefore, TouchPhase.Ended));
                continue;
            }
            if (_fingersBefore.TryGetValue(id, out var before))
            {
                var delta = pos - before;
                _touches.Add(new Touch(id, pos, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved));
            }
            else
            {
                _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Began));
            }
        }
        // A finger missing from this poll has no new position, so it ends at its last one.
        foreach (var (id, pos) in _fingersBefore)
            if (!fingers.ContainsKey(id)) _touches.Add(new Touch(id, pos, Vector2.Zero, TouchPhase.Ended));

        // Ended touches are forgotten here, so they end once and a reused id begins afresh.
        _fingersBefore.Clear();
        foreach (var t in _touches)
            if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) _fingersBefore[t.FingerId] = t.Position;
    }
}

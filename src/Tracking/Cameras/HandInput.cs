using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Inputs;

namespace Mirebolt.Tracking.Cameras;

/// <summary>
/// One frame of hand steering for the virtual camera: move (pixels), zoom (wheel steps), turns
/// (degrees), show or hide the page, next page.
/// </summary>
public readonly record struct HandInput(Vector2 Move, float Zoom, double Roll, double Tilt, double Pan, bool ToggleShown, bool NextPage)
{
    // Degrees per frame while a turn key is held; pixels per frame while an arrow key is held.
    const double TurnSpeed = 2;
    const float ArrowSpeed = 8;

    public bool Any => Move != Vector2.Zero || Zoom != 0 || Roll != 0 || Tilt != 0 || Pan != 0 || ToggleShown || NextPage;

    /// <summary>
    /// Reads this frame's input. A drag with the right mouse button moves the page. With Control held
    /// (so that typing and scrolling in the app's widgets steer nothing): the arrow keys move it, the
    /// wheel brings it nearer or farther, Q/E roll it, W/S tilt it, A/D turn it sideways, Space takes
    /// it out of view and back, N shows the next page. The left button stays the app's touch.
    /// </summary>
    public static HandInput FromPlatformInput(ref Vector2? lastDrag)
    {
        var move = Vector2.Zero;
        if (Input.GetMouseButton(1))
        {
            if (lastDrag is { } last) move += Input.MousePosition - last;
            lastDrag = Input.MousePosition;
        }
        else
        {
            lastDrag = null;
        }
        if (!Input.GetKey(Key.Control)) return new HandInput(move, 0, 0, 0, 0, false, false);
        if (Input.GetKey(Key.Left)) move.X -= ArrowSpeed;
        if (Input.GetKey(Key.Right)) move.X += ArrowSpeed;
        if (Input.GetKey(Key.Up)) move.Y -= ArrowSpeed;
        if (Input.GetKey(Key.Down)) move.Y += ArrowSpeed;
        return new HandInput(move, Input.MouseWheel,
            Axis(Key.E, Key.Q), Axis(Key.W, Key.S), Axis(Key.D, Key.A),
            Input.GetKeyDown(Key.Space), Input.GetKeyDown(Key.N));
    }

    static double Axis(Key plus, Key minus) => (Input.GetKey(plus) ? TurnSpeed : 0) - (Input.GetKey(minus) ? TurnSpeed : 0);
}

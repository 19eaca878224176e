/*
 * Checks that the left mouse button appears as a single touch that goes through its phases. Script
 * supplies the button and position whenever the world polls its input, and Step sets them, runs
 * one frame and records the phase, or null without a touch.
 */
using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Inputs;

namespace Mirebolt.Platform.Tests.Core;

public class InputTests
{
    sealed class Script : IInputSource
    {
        public int Buttons;
        public Vector2 Mouse;

        public void Poll(InputSnapshot s)
        {
            s.MouseButtons = Buttons;
            s.MousePosition = Mouse;
        }
    }

    [Fact]
    public void Mouse_is_the_first_touch_began_moved_ended()
    {
        var world = new World(new SteppingClock());
        var script = new Script();
        world.InputSource = script;
        var phases = new List<TouchPhase?>();
        void Step(int buttons, float x)
        {
            script.Buttons = buttons;
            script.Mouse = new Vector2(x, 5);
            world.Frame();
            phases.Add(Input.TouchCount > 0 ? Input.GetTouch(0).Phase : null);
        }
        Step(0, 0);
        Step(1, 0);
        Assert.True(Input.GetMouseButtonDown(0));
        Step(1, 0);
        // Only X changes, from 0 to 7, so the delta is (7, 0).
        Step(1, 7);
        Assert.Equal(new Vector2(7, 0), Input.GetTouch(0).DeltaPosition);
        // The touch is still listed in the frame of its release, and is gone one frame later.
        Step(0, 7);
        Assert.True(Input.GetMouseButtonUp(0));
        Step(0, 7);
        Assert.Equal([null, TouchPhase.Began, TouchPhase.Stationary, TouchPhase.Moved, TouchPhase.Ended, null], phases);
    }
}

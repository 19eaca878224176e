/*
 * Checks that keys and mouse reach the virtual camera's page through the world's input. Each test
 * sets what the next polls write into the snapshot, ticks the world, and compares TrueCorners
 * before and after.
 */
using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Inputs;

namespace Mirebolt.Tracking.Tests.Scene;

public class HandSteeringTests : ArSceneFixture
{
    sealed class ScriptedInput : IInputSource
    {
        /// <summary>
        /// Runs on every poll until replaced, so a key or button it sets stays down over several
        /// ticks.
        /// </summary>
        public Action<InputSnapshot> Next { get; set; } = _ => { };

        public void Poll(InputSnapshot snapshot) => Next(snapshot);
    }

    readonly ScriptedInput _input = new();

    /// <summary>
    /// This body runs after the fixture's constructor, so the fixture's own first tick is over
    /// before the source is installed.
    /// </summary>
    public HandSteeringTests() => World.InputSource = _input;

    [Fact]
    public void ControlSpace_TakesThePageAwayAndBack()
    {
        VirtualCamera.Place(0, Held);
        Tick();
        Assert.NotNull(VirtualCamera.TrueCorners(0));

        _input.Next = s => { s.KeysHeld.Add(Key.Control); s.KeysHeld.Add(Key.Space); };
        Tick();
        Assert.Null(VirtualCamera.TrueCorners(0));

        _input.Next = s => s.KeysHeld.Clear(); // the snapshot keeps held keys until the source lets go
        Tick();
        _input.Next = s => { s.KeysHeld.Add(Key.Control); s.KeysHeld.Add(Key.Space); };
        Tick();
        Assert.NotNull(VirtualCamera.TrueCorners(0));
    }

    [Fact]
    public void SpaceWithoutControl_SteersNothing()
    {
        VirtualCamera.Place(0, Held);
        Tick();
        _input.Next = s => s.KeysHeld.Add(Key.Space);
        Tick(2);
        Assert.NotNull(VirtualCamera.TrueCorners(0));
    }

    [Fact]
    public void RightDrag_MovesThePageWithTheMouse()
    {
        // Without tilt or pan the page faces the camera squarely.
        VirtualCamera.Place(0, Held with { Tilt = 0, Pan = 0 });
        Tick();
        var before = VirtualCamera.TrueCorners(0)!;

        _input.Next = s => { s.MouseButtons = 2; s.MousePosition = new Vector2(500, 300); };
        Tick();
        _input.Next = s => { s.MouseButtons = 2; s.MousePosition = new Vector2(560, 280); };
        Tick();
        var after = VirtualCamera.TrueCorners(0)!;

        // The mouse went from (500, 300) to (560, 280), so the corner must shift by 60 and -20
        // pixels.
        Assert.Equal(60, after[0].X - before[0].X, 1);
        Assert.Equal(-20, after[0].Y - before[0].Y, 1);
    }
}

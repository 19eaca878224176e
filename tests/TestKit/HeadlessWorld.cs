/*
 * Sets up a world for tests with a stepping clock, scripted input and a screen of fixed size, and
 * turns clicks into frames.
 */
using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;

namespace Mirebolt.TestKit;

/// <summary>A world with no window: a 1080 x 1920 screen (one UI unit per pixel) and scripted input.</summary>
public sealed class HeadlessWorld
{
    public HeadlessWorld(int width = 1080, int height = 1920)
    {
        World = new World(new SteppingClock());
        World.InputSource = Input;
        // Replaces the screen alone; the host's other services stay.
        World.Host.Platform = World.Host.Platform with { Screen = new ScreenSize(width, height) };
    }

    public World World { get; }

    public ScriptedInput Input { get; } = new();

    public void Tick(int frames = 1) => Frames.Run(World, frames);

    /// <summary>
    /// Press and release need a frame each, or the widgets would never see the button down.
    /// </summary>
    public void Click(Vector2 at)
    {
        Input.Mouse = at;
        Input.ButtonHeld = true;
        Tick();
        Input.ButtonHeld = false;
        Tick();
    }

    public void Click(SceneObject widget) => Click(widget.GetComponent<RectTransform>()!.ScreenRect.Center);
}

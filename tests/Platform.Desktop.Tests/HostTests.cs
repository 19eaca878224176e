/*
 * Checks that the desktop host ends its loop when the app quits, and that Screen reports the size
 * and orientation of the real window.
 */
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Services;

namespace Mirebolt.Platform.Desktop.Tests;

[Collection("window")]
public sealed class HostTests(WindowFixture window)
{
    sealed class QuitsOnThirdFrame : Component
    {
        public int Frames;
        public int QuitHooks;

        protected override void OnUpdate()
        {
            // Equality rather than "at least" makes the component ask to quit only once.
            if (++Frames == 3) Engine.Quit();
        }

        protected override void OnApplicationQuit() => QuitHooks++;
    }

    [Fact]
    public void Run_AppQuits_EndsTheLoopAfterRunningQuitHooksOnce()
    {
        window.NewWorld();
        var app = new SceneObject("App").AddComponent<QuitsOnThirdFrame>();

        window.Host.Run();

        // Exactly three updates: the loop runs no further frame after the request.
        Assert.Equal(3, app.Frames);
        Assert.Equal(1, app.QuitHooks);
        Assert.True(window.Host.ShouldClose);
    }

    [Fact]
    public void Screen_FollowsTheWindow()
    {
        window.NewWorld();
        window.Frames(1);

        Assert.Equal((WindowFixture.Width, WindowFixture.Height), (Screen.Width, Screen.Height));
        // The window is taller than it is wide.
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
    }
}

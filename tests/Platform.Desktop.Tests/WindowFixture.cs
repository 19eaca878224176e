using Mirebolt.Platform.Core;
using Mirebolt.Platform.Desktop;
using Mirebolt.Platform.Rendering;
using Mirebolt.TestKit;

namespace Mirebolt.Platform.Desktop.Tests;

/// <summary>One real window (under the test display) shared by the window tests; each test gets a fresh world.</summary>
public sealed class WindowFixture : IDisposable
{
    public const int Width = 360;
    public const int Height = 640;

    public WindowFixture()
    {
        World = new World(new SteppingClock());
        Host = DesktopHost.Open(World, new DesktopOptions { Width = Width, Height = Height, Audio = false, SilentVideo = true });
        Input = new ScriptedInput();
    }

    public DesktopHost Host { get; }

    public World World { get; private set; }

    public ScriptedInput Input { get; }

    /// <summary>A fresh world drawn in the window, with scripted input.</summary>
    public World NewWorld()
    {
        World = new World(new SteppingClock());
        Host.Attach(World);
        Input.Clear();
        World.InputSource = Input;
        return World;
    }

    public void Frames(int count = 1)
    {
        for (var i = 0; i < count; i++) Host.RunFrame();
    }

    /// <summary>The window as last drawn.</summary>
    public Pixels Capture()
    {
        var picture = ScreenCapture.CaptureScreenshotAsTexture() ?? throw new InvalidOperationException("Nothing drawn yet.");
        return new Pixels(picture);
    }

    public void Dispose() => Host.Dispose();
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>;

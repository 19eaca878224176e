/*
 * Builds the app's main scene with the virtual camera and checks that downloaded catalogue pages
 * become pages the camera can see, find and lose. The catalogue comes from a loopback server and
 * frames are stepped at 30 per second, with log lines showing when tracking reacts. Folders and
 * the camera factory are static state, so the constructor and Dispose set and reset them around
 * each test.
 */
using Mirebolt.App.markers;
using Mirebolt.App.scenes;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Rendering;
using Mirebolt.TestKit;
using Mirebolt.Tracking;
using Mirebolt.Tracking.Cameras;

namespace Mirebolt.App.Tests.Markers;

public sealed class ArViewTests : IDisposable
{
    readonly World _world = new(new SteppingClock(1.0 / 30));
    readonly StubServer _server = new(FreePorts.Next());
    readonly string _home = Directory.CreateTempSubdirectory("mirebolt-arview-").FullName;

    public ArViewTests() => Folders.Configure(FolderLayout.UnderHome(_home));

    public void Dispose()
    {
        // The world quits first, while its server and folders still exist; the home directory is
        // deleted last.
        _world.Quit();
        ArCameraBehaviour.CameraFactory = null;
        Folders.Configure(null);
        _server.Dispose();
        Directory.Delete(_home, recursive: true);
    }

    [Fact]
    public void VirtualCamera_PrintsTheCataloguesPages_MovesOneIntoViewAndAway()
    {
        MainScene.Build(new Deployment(), new AppOptions { Camera = CameraSources.Virtual });
        var arCamera = Engine.Find("ARCamera")!;
        // Set before the first frame, so the camera's work runs within the stepped frames and not
        // on a thread with its own timing.
        arCamera.GetComponent<ArCameraBehaviour>()!.RunOnWorkerThread = false;
        _world.Frame();

        var camera = Assert.IsType<VirtualCamera>(arCamera.GetComponent<ArCameraBehaviour>()!.Source);
        var pages = arCamera.GetComponent<PrintedPages>()!.Pages!;
        Assert.Equal(0, camera.PageCount);
        Assert.NotNull(arCamera.GetComponent<Camera>()!.BackgroundTexture); // the camera image behind the contents
        Assert.NotNull(arCamera.GetComponent<Autofocus>());
        // Move returns null when it worked and otherwise a text saying why; here no catalogue has
        // been loaded yet.
        Assert.Contains("no page \"benvenuto\"", pages.Move("benvenuto", true));

        _server.Answer("/api/marker", $$"""{"Markers":[{{MarkerWorld.Marker(1, "benvenuto.png", _server.BaseUrl + "media/benvenuto.png")}}]}""");
        _server.Answer("/media/benvenuto.png", MarkerWorld.Page(7));
        _server.Answer("/api/contenuti", """{"Contents":[]}""");
        var configuration = ConfigurationManager.Instance!;
        configuration.Configurations.Add(new ConfigurationData { Nome = "Demo", Url = _server.BaseUrl, PublicKey = "pk", SecretKey = "sk" });
        configuration.ChangeApplication(0, null);
        configuration.OnInit(); // as its per-frame step does once a configuration is chosen
        Frames.Until(_world, () => camera.PageCount == 1);

        using var log = new LogLines();
        Assert.Null(pages.Move("benvenuto", true));
        Frames.Until(_world, () => log.All.Contains("Markers: target found: benvenuto"));
        // A page can also be named by its index: "0" is the same page as "benvenuto", the only one
        // loaded.
        Assert.Null(pages.Move("0", false));
        Frames.Until(_world, () => log.All.Contains("Markers: target lost: benvenuto"));
    }

    /// <summary>
    /// Asking for the virtual camera is a normal choice and logs no error. A missing video file or
    /// an unusable camera number ends at the same factory, but with an error line.
    /// </summary>
    [Theory]
    [InlineData(CameraSources.Virtual, false)]
    [InlineData("no-such-video.mp4", true)]
    [InlineData("99", true)]
    public void CameraChoice_VirtualOrAnUnusableCamera_GivesTheVirtualCamera(string choice, bool error)
    {
        using var log = new LogLines();
        VirtualCamera? made = null;
        using var source = CameraChoice.Open(choice, () => made = new VirtualCamera());
        Assert.Same(made, source);
        Assert.Equal(error, log.Errors.Any(e => e.Contains("The virtual camera is used instead")));
    }
}

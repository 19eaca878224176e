/*
 * Runs the tracking engine in a whole scene: the virtual camera shows a sample page, Tick steps
 * the world, and the tests read the target's Status and pose. The usual order is to start the
 * tracker, create a target, place its page and tick a few frames. The expected pose comes from the
 * virtual camera's side, either the placement it was given or the corners it reports. The fixture
 * steps camera and tracker inside the frame, so frames can be counted; the worker thread test
 * replaces that camera and waits by the clock instead.
 */
using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Rendering;
using OpenCvSharp;

namespace Mirebolt.Tracking.Tests.Scene;

public class TrackingEngineTests : ArSceneFixture
{
    [Fact]
    public void Start_ArCamera_EngineStartedWithTrackersAndCamera()
    {
        // No tick is needed here: the fixture's constructor has already run one frame with the
        // camera in the scene.
        Assert.True(ArEngine.HasStarted);
        Assert.NotNull(TrackerManager.Instance!.DevicePoseTracker);
        Assert.True(CameraDevice.Instance!.IsActive);
        Assert.Equal(30, ArRenderer.GetRecommendedFps(FrameRateHint.Fast));
        var camera = ArCamera.GetComponent<Camera>()!;
        Assert.NotNull(camera.BackgroundTexture);
        Assert.Equal(1280, camera.Intrinsics!.Width);
    }

    [Fact]
    public void PageInView_FoundWithinThreeFrames_PoseNearTruth()
    {
        Tracker.Start();
        var target = CreateTarget(0, "page");
        VirtualCamera.Place(0, Held);

        var frames = 0;
        // Stops at the first frame with a pose, or after three, so a page that is never found
        // fails the assertion below rather than hanging the test.
        while (target.Status is not (TrackingStatus.Tracked or TrackingStatus.Detected) && frames < 3)
        {
            Tick();
            frames++;
        }
        Assert.True(target.Status is TrackingStatus.Tracked or TrackingStatus.Detected, $"status {target.Status} after {frames} frames");
        Tick(3);

        // System.Numerics multiplies row vectors from the left, so the matrix written first
        // applies first: page to camera, then camera to world. Swapping them would give another
        // pose once the camera is moved or turned.
        var expected = Held.ToPose().ToRenderMatrix() * ArCamera.Transform.LocalToWorld;
        var actual = target.Transform.PoseOverride!.Value;
        // Half a unit is one percent of the page's distance of 50.
        Assert.True(Vector3.Distance(expected.Translation, actual.Translation) < 0.5f, $"expected {expected.Translation}, got {actual.Translation}");
        // Page normal (+Y) and right (+X) within about 2 degrees.
        Assert.True(Vector3.Dot(Vector3.Normalize(Row(expected, 2)), Vector3.Normalize(Row(actual, 2))) > 0.999f);
        Assert.True(Vector3.Dot(Vector3.Normalize(Row(expected, 1)), Vector3.Normalize(Row(actual, 1))) > 0.999f);
        // The page faces the camera: its centre lies ahead (−Z in the camera's frame).
        Assert.True(actual.Translation.Z < 0);
        // The tracked pose lives in PoseOverride alone; code that reads LocalPosition does not see
        // the page move.
        Assert.Equal(Vector3.Zero, target.Transform.LocalPosition);
    }

    [Fact]
    public void ContentOnTheTarget_DrawnOverThePrintedCorners()
    {
        Tracker.Start();
        var target = CreateTarget(0, "page");
        var content = new SceneObject("content", target.Transform);
        VirtualCamera.Place(0, Held);
        Tick(4);

        // The page's corners in the target's frame: top edge at −Z, right at +X.
        var (w, h) = (target.PrintedWidth / 2, target.PrintedHeight / 2);
        // Clockwise from the top left, the same order as TrueCorners, because the loop compares
        // them index by index.
        Vector3[] corners = [new(-w, 0, -h), new(w, 0, -h), new(w, 0, h), new(-w, 0, h)];
        var camera = ArCamera.GetComponent<Camera>()!;
        var truth = VirtualCamera.TrueCorners(0)!;
        for (var i = 0; i < 4; i++)
        {
            // The content has no offset of its own, so corners in the target's frame can go
            // through its matrix. This also shows that children inherit the tracked pose.
            var world = Vector3.Transform(corners[i], content.Transform.RenderLocalToWorld);
            // The size given is that of the camera's frames, which puts the drawn point and the
            // true corner in the same pixels.
            var drawn = camera.WorldToScreenPoint(world, 1280, 720)!.Value;
            Assert.True(Vector2.Distance(drawn, new Vector2(truth[i].X, truth[i].Y)) < 2, $"corner {i}: drawn {drawn}, printed {truth[i]}");
        }
    }

    /// <summary>
    /// With row vectors, row n is where local axis n ends up: (1, 0, 0) times m gives M11, M12,
    /// M13. Callers normalize the result, since a row also carries any scale.
    /// </summary>
    static Vector3 Row(Matrix4x4 m, int row) => row switch
    {
        1 => new Vector3(m.M11, m.M12, m.M13),
        2 => new Vector3(m.M21, m.M22, m.M23),
        _ => new Vector3(m.M31, m.M32, m.M33),
    };

    [Fact]
    public void OtherPage_OnlyItsTargetIsFound()
    {
        Tracker.Start();
        var first = CreateTarget(0, "first");
        var second = CreateTarget(1, "second");
        VirtualCamera.Place(1, Held);
        Tick(4);
        Assert.Equal(TrackingStatus.NoPose, first.Status);
        Assert.Equal(TrackingStatus.Tracked, second.Status);
        // A target that was not found has no override at all, rather than an identity pose.
        Assert.Null(first.Transform.PoseOverride);
    }

    [Fact]
    public void StoppedTracker_FindsNothing()
    {
        // The target is created and its database activated before the tracker starts, so the four
        // frames without a pose are due to the tracker alone.
        var target = CreateTarget(0, "page");
        VirtualCamera.Place(0, Held);
        Tick(4);
        Assert.Equal(TrackingStatus.NoPose, target.Status);
        Tracker.Start();
        Tick(3);
        Assert.NotEqual(TrackingStatus.NoPose, target.Status);
        Tracker.Stop();
        Tick();
        Assert.Equal(TrackingStatus.NoPose, target.Status);
    }

    [Fact]
    public void DestroyAllDatabases_DestroysTargetObjects()
    {
        Tracker.Start();
        var first = CreateTarget(0, "first");
        var second = CreateTarget(1, "second");
        // Hung under the first target to show that destroying a target takes its children along.
        var content = Primitives.CreatePlane("content", first.Transform);

        Tracker.DestroyAllDatabases(destroyTargetObjects: true);
        Tick();

        Assert.Empty(Tracker.Databases);
        Assert.True(first.Object.IsDestroyed);
        Assert.True(second.Object.IsDestroyed);
        Assert.True(content.IsDestroyed);
        Assert.Null(Engine.Find("first"));
    }

    [Fact]
    public void TargetObjectDestroyed_LeavesItsDatabase()
    {
        Tracker.Start();
        var target = CreateTarget(0, "page");
        // Taken before the destroy, so the database can still be examined once the target is gone.
        var database = target.Database!;
        Engine.Destroy(target.Object);
        Tick();
        Assert.Empty(database.Targets);
        VirtualCamera.Place(0, Held);
        Tick(3); // the tracker no longer knows the page: nothing to apply, nothing thrown
        Assert.Equal(TrackingStatus.NoPose, target.Status);
    }

    [Fact]
    public void GrayscaleFormat_FramesAtCameraSize()
    {
        var camera = CameraDevice.Instance!;
        // No grayscale image exists until the format is switched on and a further frame has run.
        Assert.Null(camera.GetCameraImage(FrameFormat.Grayscale));
        Assert.True(camera.SetFrameFormat(FrameFormat.Grayscale, true));
        Tick();
        var image = camera.GetCameraImage(FrameFormat.Grayscale)!;
        Assert.Equal((1280, 720), (image.BufferWidth, image.BufferHeight));
        // One byte for each pixel, with no padding at the row ends.
        Assert.Equal(1280 * 720, image.Pixels.Length);
        Assert.True(camera.SetFocusMode(FocusMode.ContinuousAuto));
    }

    /// <summary>
    /// White, black and mid grey: the refusal depends on missing detail, not on brightness.
    /// </summary>
    [Theory]
    [InlineData(255)]
    [InlineData(0)]
    [InlineData(128)]
    public void UniformImage_RefusedWithClearError_NoTargetMade(int level)
    {
        using var blank = new Mat(800, 600, MatType.CV_8UC3, Scalar.All(level));
        var source = Tracker.RuntimeImageSource;
        var error = Assert.Throws<ArgumentException>(() => source.SetImage(blank, 20f, "blank"));
        Assert.Contains("too little detail", error.Message);
        Assert.False(source.HasImage);
        // The refused image leaves the source empty, so creating a target from it must throw, and
        // must do so without leaving an object in the scene.
        Assert.Throws<InvalidOperationException>(() => Tracker.CreateDatabase().CreateTrackable(source, "blank"));
        Assert.Null(Engine.Find("blank"));
    }

    [Fact]
    public void TextureImage_MakesTargetWithNameAndPrintedSize()
    {
        // The 1 by 1 size is only a start; LoadImage fills the texture from the PNG.
        var texture = new Texture2D(1, 1);
        Assert.True(texture.LoadImage(Pages[0].ImEncode(".png"), ImageLimits.Default));
        var source = Tracker.RuntimeImageSource;
        Assert.True(source.SetImage(texture, 20f, "from-texture"));
        var target = Tracker.CreateDatabase().CreateTrackable(source, "object-name", ArCamera.Transform);

        // The two names are separate: SetImage names the trackable, CreateTrackable names the
        // scene object.
        Assert.Equal("from-texture", target.TrackableName);
        Assert.Equal("object-name", target.Object.Name);
        Assert.Same(ArCamera.Transform, target.Transform.Parent);
        Assert.Equal(20f, target.PrintedWidth);
        // Only the width is given; the height follows from the image's shape, here 20 × 1.25 = 25.
        Assert.Equal(25f, target.PrintedHeight, 1);
    }

    [Fact]
    public void WorkerThread_PoseReachesTheSceneOnTheMainLoop()
    {
        // A second engine is refused while the first runs; drop the fixture's before starting one on a thread.
        Engine.Destroy(ArCamera);
        Tick();
        Assert.False(ArEngine.HasStarted);
        var camera = new Mirebolt.Tracking.Cameras.VirtualCamera(Pages);
        ArCameraBehaviour.CameraFactory = () => camera;
        var threaded = new SceneObject("ARCamera");
        // RunOnWorkerThread keeps its default here, where the fixture sets it to false.
        threaded.AddComponent<ArCameraBehaviour>();
        try
        {
            Tick();
            Tracker.Start();
            // The parent must be passed, because the default is the fixture's camera, destroyed
            // above.
            var target = CreateTarget(0, "page", threaded.Transform);
            camera.Place(0, Held);
            var deadline = DateTime.UtcNow.AddSeconds(30);
            // The worker runs at its own pace, so frames cannot be counted. The sleep gives it
            // time, the tick lets the main loop pick up its result, and 30 seconds is the limit,
            // not the usual wait.
            while (target.Status == TrackingStatus.NoPose && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(10);
                Tick();
            }
            Assert.NotEqual(TrackingStatus.NoPose, target.Status);
            Assert.NotNull(target.Transform.PoseOverride);
        }
        finally
        {
            // The engine is static, so it has to be gone before another test starts one, even when
            // an assertion failed.
            Engine.Destroy(threaded);
            Tick();
        }
    }
}


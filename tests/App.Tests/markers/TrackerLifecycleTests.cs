/*
 * Checks how CustomTracker and CustomTrackerManager start, stop and reset the object tracker, and
 * how the camera limits the frame rate and the autofocus. Each test builds its own MarkerWorld,
 * calls the components directly and reads the outcome from the tracker's IsActive and Databases.
 * With engine: false the world has no running engine, which serves the tests of early calls and
 * the one that brings its own camera.
 */
using Mirebolt.App.markers;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.TestKit;
using Mirebolt.Tracking;
using Mirebolt.Tracking.Cameras;
using Mirebolt.Tracking.Vision;
using OpenCvSharp;

namespace Mirebolt.App.Tests.Markers;

public sealed class TrackerLifecycleTests
{
    [Fact]
    public void StartStopAndChecks_FollowTheTrackersAndTheCamera()
    {
        using var w = new MarkerWorld();
        var tracker = w.Managers.GetComponent<CustomTracker>()!;
        Assert.True(tracker.CheckTracker()); // the camera delivered a frame
        // The two checks are independent: CheckTracker is already true with the camera running,
        // while CheckAR stays false until StartAR.
        Assert.False(tracker.CheckAR());

        tracker.StartAR();
        Assert.True(tracker.CheckAR());
        Assert.True(w.Tracker.IsActive);
        tracker.StopAR();
        Assert.False(tracker.CheckAR());
        Assert.False(w.Tracker.IsActive);
    }

    [Fact]
    public void ResetWithDestroy_StopsTracker_LeavesOneEmptyDatabase_DestroysTargets()
    {
        using var w = new MarkerWorld();
        w.Catalogue(("uno.png", MarkerWorld.Page(1)), ("due.png", MarkerWorld.Page(2)));
        w.StartCatalogue();
        w.Managers.GetComponent<CustomTracker>()!.StartAR();
        var targets = w.Targets();
        // A child of the target, to show that destroying a target takes the content placed under
        // it along.
        var content = new SceneObject("contenuto", targets[0].Transform);

        w.Trackers.OnTrackerReset(true);
        w.World.Frame();

        Assert.False(w.Tracker.IsActive);
        // The reset does not leave the tracker without a database: the two of the catalogue give
        // way to a single empty one.
        var database = Assert.Single(w.Tracker.Databases);
        Assert.Empty(database.Targets);
        Assert.All(targets, t => Assert.True(t.Object.IsDestroyed));
        Assert.True(content.IsDestroyed);
    }

    [Fact]
    public void ResetWithoutDestroy_WhileStarted_ChangesNothing()
    {
        using var w = new MarkerWorld();
        w.Catalogue(("uno.png", MarkerWorld.Page(1)));
        w.StartCatalogue();
        w.Managers.GetComponent<CustomTracker>()!.StartAR();
        // ToList takes a copy, so the comparison below is with the databases from before the
        // reset.
        var databases = w.Tracker.Databases.ToList();

        w.Trackers.OnTrackerReset(false);
        w.World.Frame();

        Assert.True(w.Tracker.IsActive);
        Assert.Equal(databases, w.Tracker.Databases);
        Assert.False(Assert.Single(w.Targets()).Object.IsDestroyed);
    }

    [Fact]
    public void BeforeTheEngineStarted_ResetAndStartDoNothing()
    {
        using var w = new MarkerWorld(engine: false);
        using var log = new LogLines();
        w.Trackers.OnTrackerReset(true);
        var tracker = w.Managers.GetComponent<CustomTracker>()!;
        tracker.StartAR();
        tracker.StopAR();
        Assert.False(tracker.CheckAR());
        Assert.False(tracker.CheckTracker());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void StateEnabledAndDisabled_OnlyWhenTheCameraStateDiffers()
    {
        using var w = new MarkerWorld();
        var calls = 0;
        // The callback runs only if the camera's state has to change. Enabling a running camera
        // leaves the count at 0; disabling it below raises the count to 1.
        w.Trackers.OnStateEnabled(() => calls++);
        Assert.False(w.Trackers.IsTrackerEnable); // the camera runs already: nothing to do
        Assert.Equal(0, calls);

        // Started first, so that the later CheckAR result shows a real stop.
        w.Managers.GetComponent<CustomTracker>()!.StartAR();
        w.Trackers.OnStateDisabled(() => calls++);
        Assert.False(w.Trackers.IsTrackerEnable);
        Assert.False(w.Managers.GetComponent<CustomTracker>()!.CheckAR());
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// A plain minimum would not do: -1 is smaller than 30 and yet must become 30, as 60 does. Only
    /// a real slower rate such as 20 is kept.
    /// </summary>
    [Theory]
    [InlineData(-1, 30)]
    [InlineData(60, 30)]
    [InlineData(20, 20)]
    public void TrackerStarted_DrawsNoFasterThanTheCamera(int target, int expected)
    {
        using var w = new MarkerWorld();
        Time.TargetFrameRate = target;
        w.Configuration.OnTrackerStarted(false);
        Assert.Equal(expected, Time.TargetFrameRate);
    }

    [Fact]
    public void Autofocus_StopsAskingAfterTheFirstRefusal()
    {
        // Built without an engine, because the camera factory has to be replaced before an
        // ArCameraBehaviour is added.
        using var w = new MarkerWorld(engine: false);
        var camera = new RefusingFocus();
        ArCameraBehaviour.CameraFactory = () => camera;
        // Keeps the camera's work inside the stepped frames, so ten frames give the component ten
        // chances to ask.
        w.ArCamera.AddComponent<ArCameraBehaviour>().RunOnWorkerThread = false;
        var focus = w.ArCamera.AddComponent<Autofocus>();
        using var log = new LogLines();
        Frames.Run(w.World, 10);

        Assert.False(focus.isEnable);
        Assert.Equal(1, camera.Asked);
        Assert.Single(log.Errors, "Focus not working");
    }

    /// <summary>A virtual camera whose driver refuses continuous autofocus.</summary>
    sealed class RefusingFocus : ICameraSource
    {
        readonly VirtualCamera _inner = new();

        public int Asked { get; private set; }

        public PinholeCamera Camera => _inner.Camera;

        public double FrameRate => _inner.FrameRate;

        public Mat? Read() => _inner.Read();

        public bool SetContinuousAutofocus()
        {
            Asked++;
            return false;
        }

        public void Dispose() => _inner.Dispose();
    }
}

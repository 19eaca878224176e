using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.TestKit;
using Mirebolt.Tracking.Cameras;
using OpenCvSharp;

namespace Mirebolt.Tracking.Tests.Scene;

/// <summary>
/// A world stepped frame by frame with an "ARCamera" running the virtual camera over two sample
/// pages, camera and tracker stepped in the frame (no worker thread).
/// </summary>
public abstract class ArSceneFixture : EngineTest
{
    protected static readonly PagePlacement Held = new(new Vector3(0, 0, 50), 0, 10, 5);
    protected static readonly PagePlacement HalfOutOfView = new(new Vector3(22, 0, 50), 0, 0, 0);

    protected readonly List<Mat> Pages = [SyntheticPages.Create(11), SyntheticPages.Create(12)];
    protected readonly VirtualCamera VirtualCamera;
    protected readonly SceneObject ArCamera;

    protected ArSceneFixture()
    {
        VirtualCamera = new VirtualCamera(Pages);
        ArCameraBehaviour.CameraFactory = () => VirtualCamera;
        ArCamera = new SceneObject("ARCamera");
        ArCamera.AddComponent<Camera>();
        ArCamera.AddComponent<ArCameraBehaviour>().RunOnWorkerThread = false;
        VirtualCamera.Place(0, null);
        Tick();
    }

    protected ObjectTracker Tracker => TrackerManager.Instance!.ObjectTracker;

    /// <summary>A runtime target of one of the pages, in a database of its own, under "ARCamera" (or the given parent).</summary>
    protected ImageTarget CreateTarget(int page, string name, Transform? parent = null)
    {
        Tracker.RuntimeImageSource.SetImage(Pages[page], 20f, name);
        var database = Tracker.CreateDatabase();
        var target = database.CreateTrackable(Tracker.RuntimeImageSource, name, parent ?? ArCamera.Transform);
        Tracker.ActivateDatabase(database);
        return target;
    }

    public override void Dispose()
    {
        Engine.Destroy(ArCamera);
        World.Frame();
        ArCameraBehaviour.CameraFactory = null;
        foreach (var page in Pages) page.Dispose();
        base.Dispose();
    }
}

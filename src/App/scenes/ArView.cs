using Mirebolt.App.audit;
using Mirebolt.App.markers;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Tracking;
using Mirebolt.Tracking.Cameras;

namespace Mirebolt.App.scenes;

/// <summary>
/// The AR view of the main scene: "ARCamera" showing the camera image behind the contents, with the tracking
/// engine on the camera the command line chose, and the runtime target builder among the managers. On the virtual
/// camera the printed pages are the marker images of the catalogue and of the checklists, and automation can move them.
/// </summary>
static class ArView
{
    public static SceneObject Build(SceneObject managers, AppOptions options, ImageLimits images)
    {
        var builder = managers.AddComponent<DownloadFromInternet>();
        builder.Images = images;
        var arCamera = new SceneObject("ARCamera");
        arCamera.AddComponent<Camera>();
        arCamera.AddComponent<Autofocus>();
        ArCameraBehaviour.CameraFactory = () => CameraChoice.Open(options.Camera, () => PrintedCatalogue(builder, arCamera));
        arCamera.AddComponent<ArCameraBehaviour>();
        return arCamera;
    }

    static VirtualCamera PrintedCatalogue(DownloadFromInternet builder, SceneObject arCamera)
    {
        var camera = new VirtualCamera();
        var pages = new VirtualPages(camera);
        builder.TargetMade += pages.Add;
        if (Engine.Find(AuditManager.ObjectName)?.GetComponent<AuditManager>() is { } audit) audit.TargetMade += pages.Add;
        arCamera.AddComponent<PrintedPages>().Pages = pages;
        return camera;
    }
}

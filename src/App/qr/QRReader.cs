/*
 * Logging follows the controller's ScanFinished event from start to destruction, while a separate
 * per-frame search runs until the plane has its camera.
 */
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;

namespace Mirebolt.App.qr;

/// <summary>Ties the QR scene's camera plane to the AR camera, and writes each decoded text to the log once per appearance of its code.</summary>
public sealed class QRReader : Component
{
    public QrDecodeController? e_qrController;
    public bool activeScan;
    public bool assignCamera;
    /// <summary>
    /// Not shared with QRDecodeTest: a text taken here first would count there as still in view,
    /// and its link would not open.
    /// </summary>
    readonly CodeSighting _sighting = new();

    protected override void OnStart()
    {
        // activeScan is read only here, so setting it after the start changes nothing.
        if (e_qrController != null && activeScan) e_qrController.ScanFinished += Write;
    }

    protected override void OnDestroy()
    {
        if (e_qrController != null) e_qrController.ScanFinished -= Write;
    }

    void Write(string text)
    {
        if (_sighting.StillInView(text, Time.GameTime)) return;
        _sighting.Taken(text, Time.GameTime);
        Log.Info(text);
    }

    protected override void OnUpdate()
    {
        if (assignCamera) return;
        var plane = Engine.Find("BackgroundPlane");
        var camera = Engine.FindIncludingInactive("ARCamera")?.GetComponent<Camera>();
        // Either object may be missing for now; assignCamera stays false and the next frame
        // searches again.
        if (plane == null || camera == null) return;
        (plane.GetComponent<CameraPlane>() ?? plane.AddComponent<CameraPlane>()).TargetCamera = camera;
        assignCamera = true;
    }
}

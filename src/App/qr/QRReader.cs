using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>Ties the QR scene's camera plane to the AR camera, and writes decoded texts to the log.</summary>
public sealed class QRReader : Component
{
    public QrDecodeController? e_qrController;
    public bool activeScan;
    public bool assignCamera;

    protected override void OnStart()
    {
        if (e_qrController != null && activeScan) e_qrController.ScanFinished += Write;
    }

    protected override void OnDestroy()
    {
        if (e_qrController != null) e_qrController.ScanFinished -= Write;
    }

    static void Write(string text) => Log.Info(text);

    protected override void OnUpdate()
    {
        if (assignCamera) return;
        var plane = Engine.Find("BackgroundPlane");
        var camera = Engine.FindIncludingInactive("ARCamera")?.GetComponent<Camera>();
        if (plane == null || camera == null) return;
        (plane.GetComponent<CameraPlane>() ?? plane.AddComponent<CameraPlane>()).TargetCamera = camera;
        assignCamera = true;
    }
}

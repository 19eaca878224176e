using System.Collections;
using Mirebolt.Platform;
using Mirebolt.Tracking;

namespace Mirebolt.App;

/// <summary>
/// Reads QR codes in the AR camera's frames once the configuration asks for it, and opens each decoded link once
/// each time its code comes into view: a code that stays in view is not opened again on every frame.
/// </summary>
public sealed class CameraScanner : Component
{
    /// <summary>Wait before asking the camera for grayscale frames, so the engine's camera has settled.</summary>
    public const float SetupDelaySeconds = 1.25f;

    /// <summary>A code not decoded for this long has left the view; shorter gaps are frames that missed it.</summary>
    public const float GoneAfterSeconds = 1.0f;

    public bool confActivated;
    public bool cameraInitialized;
    public QrDecoder? barCodeReader;

    internal IGrayscaleCamera Camera = new TrackingCamera();

    RoutineHandle? _setup;
    CameraImage? _lastFrame;
    string? _inView;
    double _inViewSeenAt;

    protected override void OnStart() => barCodeReader = new QrDecoder();

    protected override void OnUpdate()
    {
        if (!confActivated)
        {
            if (ConfigurationManager.Instance?.configuration is not { QRCode: true }) return;
            confActivated = true;
        }
        if (!cameraInitialized)
        {
            if (Camera.HasStarted && _setup == null) _setup = StartRoutine(SetUpCamera());
            return;
        }
        try
        {
            var frame = Camera.Current;
            // the camera delivers fewer frames than the app draws: each frame is read once
            if (frame == null || ReferenceEquals(frame, _lastFrame)) return;
            _lastFrame = frame;
            if (barCodeReader?.Decode(frame) is { } text) Seen(text);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    void Seen(string text)
    {
        var now = Time.GameTime;
        var stillInView = text == _inView && now - _inViewSeenAt <= GoneAfterSeconds;
        _inView = text;
        _inViewSeenAt = now;
        if (!stillInView) LinkOpener.Open(text);
    }

    IEnumerator SetUpCamera()
    {
        yield return new WaitSeconds(SetupDelaySeconds);
        try
        {
            Log.Info(string.Format("FormatSet : {0}", Camera.SetGrayscale() ? "True" : "False"));
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
        cameraInitialized = true;
    }
}

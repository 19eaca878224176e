using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Tracking;

namespace Mirebolt.App.qr;

/// <summary>
/// The QR scene's decode controller: reads the camera's grayscale frames, reports the first decoded text, then
/// waits to be re-armed before it decodes again.
/// </summary>
public sealed class QrDecodeController : Component
{
    readonly QrDecoder _decoder = new();
    CameraImage? _lastFrame;
    bool _armed = true;

    internal IGrayscaleCamera Camera = new TrackingCamera();

    /// <summary>A code was read; the controller stays quiet until <see cref="Reread"/>.</summary>
    public event Action<string>? ScanFinished;

    protected override void OnEnable()
    {
        try
        {
            if (!Camera.SetGrayscale()) Log.Warning("QR: the camera gives no grayscale frames");
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>Decodes again from the next frame on.</summary>
    public void Reread() => _armed = true;

    protected override void OnUpdate()
    {
        if (!_armed) return;
        try
        {
            var frame = Camera.Current;
            if (frame == null || ReferenceEquals(frame, _lastFrame)) return;
            _lastFrame = frame;
            if (_decoder.Decode(frame) is not { } text) return;
            _armed = false;
            ScanFinished?.Invoke(text);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }
}

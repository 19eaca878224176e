using Mirebolt.Tracking.Vision;

namespace Mirebolt.Tracking;

/// <summary>
/// The camera the engine reads; <see cref="Instance"/> is null until the running world's engine has started. Besides
/// the colour frame (the AR camera's background) it can deliver each frame in 8-bit grayscale.
/// </summary>
public sealed class CameraDevice
{
    readonly ArSession _session;
    bool _grayscale;
    bool _autofocusGranted;
    CameraImage? _currentGray;

    internal CameraDevice(ArSession session) => _session = session;

    public static CameraDevice? Instance => ArEngine.Running?.Camera;

    /// <summary>True once the camera delivers frames.</summary>
    public bool IsActive => _session.HasFrames;

    /// <summary>Frame size and intrinsics.</summary>
    public PinholeCamera Intrinsics => _session.Source.Camera;

    /// <summary>Asks for a focus mode; false when the camera refuses it.</summary>
    public bool SetFocusMode(FocusMode mode)
    {
        if (mode == FocusMode.Fixed) return true;
        // Asking the driver again every frame would only repeat the answer.
        if (!_autofocusGranted) _autofocusGranted = _session.Source.SetContinuousAutofocus();
        return _autofocusGranted;
    }

    /// <summary>Turns delivery of a frame format on or off; true when the camera can deliver it.</summary>
    public bool SetFrameFormat(FrameFormat format, bool enabled)
    {
        _grayscale = enabled;
        if (!enabled) _currentGray = null;
        return true;
    }

    /// <summary>The current frame in the format, at the camera's frame size; null before a frame came or when the format is off.</summary>
    public CameraImage? GetCameraImage(FrameFormat format)
    {
        if (!_grayscale) return null;
        // while the AR camera's object is switched off (the QR scene) nobody hands frames over: take them here
        if (ArEngine.Owner is not { IsActiveAndEnabled: true })
        {
            using var frame = _session.TakeLatest();
            if (frame != null) Deliver(frame);
        }
        return _currentGray;
    }

    internal void Deliver(ProcessedFrame frame)
    {
        if (!_grayscale) return;
        var gray = frame.Gray;
        var pixels = new byte[gray.Width * gray.Height];
        System.Runtime.InteropServices.Marshal.Copy(gray.Data, pixels, 0, pixels.Length);
        _currentGray = new CameraImage(pixels, gray.Width, gray.Height, FrameFormat.Grayscale);
    }
}

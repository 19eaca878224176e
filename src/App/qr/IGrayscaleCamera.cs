using Mirebolt.Tracking;

namespace Mirebolt.App.qr;

/// <summary>The camera as the QR readers see it: whether the AR engine runs, the grayscale format, the current frame.</summary>
interface IGrayscaleCamera
{
    bool HasStarted { get; }

    /// <summary>Asks for 8-bit grayscale frames; true when the camera delivers them.</summary>
    bool SetGrayscale();

    /// <summary>The current grayscale frame, or null.</summary>
    CameraImage? Current { get; }
}

/// <summary>The AR engine's camera device.</summary>
sealed class TrackingCamera : IGrayscaleCamera
{
    public bool HasStarted => ArEngine.HasStarted;

    public bool SetGrayscale() => CameraDevice.Instance?.SetFrameFormat(FrameFormat.Grayscale, true) ?? false;

    public CameraImage? Current => CameraDevice.Instance?.GetCameraImage(FrameFormat.Grayscale);
}

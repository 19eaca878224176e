using Mirebolt.Tracking.Vision;
using OpenCvSharp;

namespace Mirebolt.Tracking.Cameras;

/// <summary>Where camera frames come from: a webcam, a video file or the virtual camera.</summary>
public interface ICameraSource : IDisposable
{
    /// <summary>Frame size and intrinsics (assumed where the device does not tell).</summary>
    PinholeCamera Camera { get; }

    /// <summary>Frames per second the source delivers.</summary>
    double FrameRate { get; }

    /// <summary>The next BGR frame (the caller's to dispose), or null when none came; may block for up to one frame interval.</summary>
    Mat? Read();

    /// <summary>Asks for continuous autofocus; false when the device refuses.</summary>
    bool SetContinuousAutofocus();
}

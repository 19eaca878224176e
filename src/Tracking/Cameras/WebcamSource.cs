/*
 * Opens a webcam, asks for a capture size and derives the camera model from the size the device
 * reports back. All settings are read once in the constructor, so Camera and FrameRate stay fixed
 * while Read pulls frames from the same capture until Dispose.
 */
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Tracking.Vision;
using OpenCvSharp;

namespace Mirebolt.Tracking.Cameras;

/// <summary>A webcam by index, through V4L2.</summary>
public sealed class WebcamSource : ICameraSource
{
    // Requested capture size; the device may give another, which is then used.
    const int RequestedWidth = 1280;
    const int RequestedHeight = 720;
    // Typical webcam lens; no calibration is at hand.
    const double AssumedFieldOfView = 65;

    readonly VideoCapture _capture;

    /// <exception cref="InvalidOperationException">the device cannot be opened</exception>
    public WebcamSource(int index)
    {
        _capture = new VideoCapture(index, VideoCaptureAPIs.V4L2);
        if (!_capture.IsOpened())
        {
            // Throwing leaves the caller no instance to dispose, so the capture is released here.
            _capture.Dispose();
            throw new InvalidOperationException($"Camera {index} (/dev/video{index}) cannot be opened.");
        }
        _capture.Set(VideoCaptureProperties.FrameWidth, RequestedWidth);
        _capture.Set(VideoCaptureProperties.FrameHeight, RequestedHeight);
        // Read only after both requests, so the intrinsics fit the size reported by the device.
        var width = (int)_capture.Get(VideoCaptureProperties.FrameWidth);
        var height = (int)_capture.Get(VideoCaptureProperties.FrameHeight);
        var fps = _capture.Get(VideoCaptureProperties.Fps);
        // A reported rate of 1 or less, such as 0, is taken as unknown and replaced by 30.
        FrameRate = fps > 1 ? fps : 30;
        Camera = PinholeCamera.FromFieldOfView(width, height, AssumedFieldOfView);
        Log.Info($"Tracking: camera {index} opened at {width}x{height}, {FrameRate:0} fps");
    }

    public PinholeCamera Camera { get; }

    public double FrameRate { get; }

    public Mat? Read()
    {
        var frame = new Mat();
        if (_capture.Read(frame) && !frame.Empty()) return frame;
        // A failed read gives null without a retry, so the empty Mat is released here.
        frame.Dispose();
        return null;
    }

    public bool SetContinuousAutofocus() => _capture.Set(VideoCaptureProperties.AutoFocus, 1);

    public void Dispose() => _capture.Dispose();
}

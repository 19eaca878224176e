using Mirebolt.Tracking.Vision;
using OpenCvSharp;

namespace Mirebolt.Tracking.Cameras;

/// <summary>A video file played as the camera, from the start again when it ends.</summary>
public sealed class VideoFileSource : ICameraSource
{
    const double AssumedFieldOfView = 65;

    readonly VideoCapture _capture;
    readonly string _path;

    /// <exception cref="InvalidOperationException">the file cannot be opened as a video</exception>
    public VideoFileSource(string path)
    {
        _path = path;
        _capture = new VideoCapture(path);
        if (!_capture.IsOpened())
        {
            _capture.Dispose();
            throw new InvalidOperationException($"The video file '{path}' cannot be opened.");
        }
        var fps = _capture.Get(VideoCaptureProperties.Fps);
        FrameRate = fps > 1 ? fps : 30;
        Camera = PinholeCamera.FromFieldOfView(_capture.FrameWidth, _capture.FrameHeight, AssumedFieldOfView);
    }

    public PinholeCamera Camera { get; }

    public double FrameRate { get; }

    public Mat? Read()
    {
        var frame = new Mat();
        if (_capture.Read(frame) && !frame.Empty()) return frame;
        // At the end: from the start again, so that the camera never runs dry.
        _capture.Set(VideoCaptureProperties.PosFrames, 0);
        if (_capture.Read(frame) && !frame.Empty()) return frame;
        frame.Dispose();
        throw new InvalidOperationException($"The video file '{_path}' gives no frames.");
    }

    public bool SetContinuousAutofocus() => false;

    public void Dispose() => _capture.Dispose();
}

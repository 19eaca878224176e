using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

/// <summary>
/// One target seen in one frame: its status, where its corners lie (top-left, top-right,
/// bottom-right, bottom-left, in frame pixels, smoothed) and its pose.
/// </summary>
public sealed record TargetResult(int TargetId, string Name, TrackingStatus Status, Point2f[] Corners, CameraPose? Pose);

namespace Mirebolt.Tracking;

/// <summary>A camera frame in a delivered format: pixel bytes, top row first, rows of <see cref="BufferWidth"/> pixels.</summary>
public sealed record CameraImage(byte[] Pixels, int BufferWidth, int BufferHeight, FrameFormat Format);

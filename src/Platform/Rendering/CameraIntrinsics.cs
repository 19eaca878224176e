namespace Mirebolt.Platform.Rendering;

/// <summary>Pinhole intrinsics of a camera image: focal lengths and principal point in pixels, at the given image size.</summary>
public sealed record CameraIntrinsics(float Fx, float Fy, float Cx, float Cy, int Width, int Height);

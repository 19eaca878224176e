namespace Mirebolt.Tracking.Vision;

/// <summary>Intrinsics of a camera without lens distortion, in pixels of its frames.</summary>
public sealed record PinholeCamera(int Width, int Height, double Fx, double Fy, double Cx, double Cy)
{
    /// <summary>A camera of the given frame size and horizontal field of view, centred, with square pixels.</summary>
    public static PinholeCamera FromFieldOfView(int width, int height, double horizontalDegrees)
    {
        var f = width / 2.0 / Math.Tan(horizontalDegrees * Math.PI / 360);
        return new PinholeCamera(width, height, f, f, width / 2.0, height / 2.0);
    }

    /// <summary>The same camera for frames scaled to another size.</summary>
    public PinholeCamera Resized(int width, int height)
    {
        var sx = width / (double)Width;
        var sy = height / (double)Height;
        return new PinholeCamera(width, height, Fx * sx, Fy * sy, Cx * sx, Cy * sy);
    }

    /// <summary>Vertical field of view in degrees.</summary>
    public double VerticalFieldOfView => 2 * Math.Atan(Height / 2.0 / Fy) * 180 / Math.PI;
}

using System.Numerics;

namespace Mirebolt.Tracking.Vision;

/// <summary>
/// A page's pose in the camera's vision coordinates (x right, y down, z forward): a point p of the
/// page's own frame lands at Rotation · p + Translation. The page's frame lies in its X-Z plane with
/// +Y towards the viewer, +X to the page's right and +Z down the page, origin at its centre; lengths
/// are in the page's printed units.
/// </summary>
public readonly record struct CameraPose(Matrix4x4 Rotation, Vector3 Translation)
{
    /// <summary>
    /// The same pose in the rendering camera's coordinates (y up, looking along −Z) as a row-vector
    /// matrix: v' = v · M.
    /// </summary>
    public Matrix4x4 ToRenderMatrix()
    {
        // Vision to rendering camera: flip Y and Z.
        var r = Rotation;
        return new Matrix4x4(
            r.M11, -r.M21, -r.M31, 0,
            r.M12, -r.M22, -r.M32, 0,
            r.M13, -r.M23, -r.M33, 0,
            Translation.X, -Translation.Y, -Translation.Z, 1);
    }

    /// <summary>Where a point of the page's frame lands in the vision coordinates.</summary>
    public Vector3 Apply(Vector3 p) => new(
        Rotation.M11 * p.X + Rotation.M12 * p.Y + Rotation.M13 * p.Z + Translation.X,
        Rotation.M21 * p.X + Rotation.M22 * p.Y + Rotation.M23 * p.Z + Translation.Y,
        Rotation.M31 * p.X + Rotation.M32 * p.Y + Rotation.M33 * p.Z + Translation.Z);
}

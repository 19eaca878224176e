using System.Numerics;
using Mirebolt.Tracking.Vision;

namespace Mirebolt.Tracking.Cameras;

/// <summary>
/// Where a page stands before the virtual camera, in the camera's vision coordinates (x right,
/// y down, z forward): its centre, and its turn as roll (about the view axis), tilt (top edge away,
/// about x) and pan (about y), in degrees; zero turn faces the camera upright.
/// </summary>
public readonly record struct PagePlacement(Vector3 Centre, double Roll, double Tilt, double Pan)
{
    public CameraPose ToPose()
    {
        // Page frame facing the camera: +X right, +Y towards the camera (−z), +Z down the page (+y).
        var facing = new Matrix4x4(1, 0, 0, 0, 0, 0, 1, 0, 0, -1, 0, 0, 0, 0, 0, 1);
        var turn = Rotation(Vector3.UnitZ, Roll) * Rotation(Vector3.UnitX, Tilt) * Rotation(Vector3.UnitY, Pan);
        return new CameraPose(turn * facing, Centre);
    }

    // Column-vector rotation matrix (p' = M · p), the convention of CameraPose.Rotation.
    static Matrix4x4 Rotation(Vector3 axis, double degrees) => Matrix4x4.Transpose(Matrix4x4.CreateFromAxisAngle(axis, (float)(degrees * Math.PI / 180)));
}

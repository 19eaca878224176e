/*
 * Converts between Euler angles in degrees and quaternions. The two ways are inverse as rotations
 * but not as numbers: ToEuler gives each angle from 0 up to 360, so a pitch set as -30 reads back
 * as about 330.
 */
using System.Numerics;

namespace Mirebolt.Platform.Core;

/// <summary>Euler angles in degrees, applied Z, then X, then Y.</summary>
public static class Rotations
{
    const float Deg = 180f / MathF.PI;
    const float Rad = MathF.PI / 180f;

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Rad, x * Rad, z * Rad);

    public static Vector3 ToEuler(Quaternion q)
    {
        // inverse of CreateFromYawPitchRoll (yaw about Y, pitch about X, roll about Z)
        var sinPitch = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch, yaw, roll;
        // Near a pitch of ±90 degrees yaw and roll turn about the same axis, so yaw takes the
        // whole turn and roll is 0. This also keeps rounding past ±1 away from Asin, which would
        // return NaN.
        if (MathF.Abs(sinPitch) >= 0.9999f)
        {
            pitch = MathF.CopySign(MathF.PI / 2, sinPitch);
            yaw = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            roll = 0;
        }
        else
        {
            pitch = MathF.Asin(sinPitch);
            yaw = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            roll = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(pitch * Deg), Wrap(yaw * Deg), Wrap(roll * Deg));
    }

    static float Wrap(float degrees)
    {
        // The remainder keeps the sign of its input: -400 gives -40, then 320.
        var d = degrees % 360f;
        return d < 0 ? d + 360f : d;
    }
}

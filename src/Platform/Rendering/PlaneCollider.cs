using System.Numerics;

namespace Mirebolt.Platform.Rendering;

/// <summary>The plane primitive's shape: 10 x 10 units in the local X-Z plane, hit from either side.</summary>
public sealed class PlaneCollider : Collider
{
    public const float HalfSize = 5f;

    protected override bool RaycastLocal(Vector3 origin, Vector3 direction, out float t)
    {
        t = 0;
        if (MathF.Abs(direction.Y) < 1e-9f) return false;
        t = -origin.Y / direction.Y;
        if (t < 0) return false;
        var p = origin + direction * t;
        return MathF.Abs(p.X) <= HalfSize && MathF.Abs(p.Z) <= HalfSize;
    }
}

using System.Numerics;

namespace Mirebolt.Platform.Rendering;

/// <summary>A box in local space; models get one fitted to their bounds.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 Center { get; set; }

    public Vector3 Size { get; set; } = Vector3.One;

    public void FitTo(Bounds bounds)
    {
        if (bounds.IsEmpty) return;
        Center = bounds.Center;
        Size = bounds.Size;
    }

    protected override bool RaycastLocal(Vector3 origin, Vector3 direction, out float t)
    {
        var half = Size * 0.5f;
        return new Bounds(Center - half, Center + half).IntersectRay(origin, direction, out t);
    }
}

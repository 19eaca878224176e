using System.Numerics;
using Mirebolt.Platform.Core;

namespace Mirebolt.Platform.Rendering;

/// <summary>A shape that picking rays can hit. Tested in the pose the object is drawn with.</summary>
public abstract class Collider : Component, IVisualComponent
{
    /// <summary>The distance along the world ray to the first hit, if any.</summary>
    public bool Raycast(Ray ray, out float distance)
    {
        distance = 0;
        var toWorld = Transform.RenderLocalToWorld;
        if (!Matrix4x4.Invert(toWorld, out var toLocal)) return false;
        var origin = Vector3.Transform(ray.Origin, toLocal);
        // a non-unit local direction keeps the parameter equal to the world distance
        var direction = Vector3.Transform(ray.Origin + ray.Direction, toLocal) - origin;
        if (!RaycastLocal(origin, direction, out var t) || t < 0) return false;
        distance = t;
        return true;
    }

    /// <summary>Intersection in local space: the hit is at origin + direction * t.</summary>
    protected abstract bool RaycastLocal(Vector3 origin, Vector3 direction, out float t);
}

namespace Mirebolt.Platform.Rendering;

/// <summary>Picking: rays against the enabled colliders of active objects.</summary>
public static class Physics
{
    /// <summary>The nearest hit within <paramref name="maxDistance"/>, or null.</summary>
    public static RaycastHit? Raycast(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        RaycastHit? best = null;
        foreach (var collider in SceneWalk.ActiveComponents<Collider>())
            if (collider.Raycast(ray, out var d) && d <= maxDistance && (best == null || d < best.Distance))
                best = new RaycastHit(collider, ray.GetPoint(d), d);
        return best;
    }

    /// <summary>Every hit within <paramref name="maxDistance"/>, nearest first.</summary>
    public static List<RaycastHit> RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity)
    {
        var hits = new List<RaycastHit>();
        foreach (var collider in SceneWalk.ActiveComponents<Collider>())
            if (collider.Raycast(ray, out var d) && d <= maxDistance)
                hits.Add(new RaycastHit(collider, ray.GetPoint(d), d));
        hits.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return hits;
    }
}

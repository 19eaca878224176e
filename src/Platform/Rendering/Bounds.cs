/*
 * Holds an axis-aligned box as an immutable value, so growing or transforming it returns a new
 * box. A box is gathered by starting from Empty and encapsulating points, as Transformed does. One
 * inverted axis is enough to count as empty.
 */
using System.Numerics;
using Mirebolt.Platform.Core;

namespace Mirebolt.Platform.Rendering;

/// <summary>An axis-aligned box.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => Max - Min;

    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;

    /// <summary>
    /// Inverted infinities, so the first point encapsulated becomes both Min and Max.
    /// </summary>
    public static Bounds Empty => new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    public Bounds Encapsulate(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));

    /// <summary>
    /// An empty box must be skipped: its infinite corners would stretch this one without end.
    /// </summary>
    public Bounds Encapsulate(Bounds b) => b.IsEmpty ? this : Encapsulate(b.Min).Encapsulate(b.Max);

    /// <summary>The box around this box's eight corners after the transform.</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        if (IsEmpty) return this;
        var result = Empty;
        for (var i = 0; i < 8; i++)
        {
            // Each bit of i picks one axis's side: i = 5 gives Max.X, Min.Y, Max.Z.
            var corner = new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
            result = result.Encapsulate(Vector3.Transform(corner, m));
        }
        return result;
    }

    /// <summary>Slab test; the distance along the ray to the entry point (0 when the origin is inside).</summary>
    public bool IntersectRay(Vector3 origin, Vector3 direction, out float distance)
    {
        distance = 0;
        // Starting at 0 rejects boxes behind the origin.
        var tMin = 0f;
        var tMax = float.PositiveInfinity;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = origin[axis];
            var d = direction[axis];
            // Nearly parallel to this slab: no division, the origin must already lie between its
            // faces.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < Min[axis] || o > Max[axis]) return false;
                continue;
            }
            var t1 = (Min[axis] - o) / d;
            var t2 = (Max[axis] - o) / d;
            if (t1 > t2) (t1, t2) = (t2, t1);
            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax) return false;
        }
        // Counted in lengths of direction: from 0 along (2, 0, 0), a face at X = 2 gives 1.
        distance = tMin;
        return true;
    }
}

using System.Numerics;

namespace Mirebolt.Platform.Rendering;

/// <summary>Triangles on the CPU; the desktop backend uploads them once per <see cref="Version"/>.</summary>
public sealed class Mesh : IGpuResident
{
    public Mesh(Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices)
    {
        if (normals.Length != positions.Length || uvs.Length != positions.Length)
            throw new ArgumentException("Every vertex needs a normal and a texture coordinate.");
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Bounds = positions.Aggregate(Bounds.Empty, (b, p) => b.Encapsulate(p));
    }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    /// <summary>Texture coordinates: u from the image's left, v from the image's top row.</summary>
    public Vector2[] Uvs { get; }

    public ushort[] Indices { get; }

    public Bounds Bounds { get; }

    public int Version { get; private set; }

    /// <summary>The backend's GPU copy; owned by the backend.</summary>
    public object? GpuHandle { get; set; }

    public void MarkChanged() => Version++;

    /// <summary>
    /// The plane primitive: 10 x 10 units in the local X-Z plane, normal +Y. The image's top runs along +Z and its
    /// left along +X, so after a half turn about +Y a picture reads upright on a page whose top is at -Z.
    /// </summary>
    public static Mesh CreatePlane()
    {
        const float h = PlaneCollider.HalfSize;
        Vector3[] positions = [new(h, 0, h), new(-h, 0, h), new(-h, 0, -h), new(h, 0, -h)];
        var normals = Enumerable.Repeat(Vector3.UnitY, 4).ToArray();
        var uvs = positions.Select(p => new Vector2((h - p.X) / (2 * h), (h - p.Z) / (2 * h))).ToArray();
        return new Mesh(positions, normals, uvs, [0, 2, 1, 0, 3, 2]);
    }
}

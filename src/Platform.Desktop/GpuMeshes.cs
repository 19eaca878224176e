/*
 * Flattens a CPU mesh into raylib's unmanaged buffers and uploads them. The base cache's Get calls
 * Upload when a mesh has no copy or its version differs, and Release when a copy is dropped. Both
 * need the window's GL context open.
 */
using Mirebolt.Platform.Rendering;
using Raylib_cs;
using Mesh = Mirebolt.Platform.Rendering.Mesh;
using RlMesh = Raylib_cs.Mesh;

namespace Mirebolt.Platform.Desktop;

/// <summary>raylib copies of CPU meshes, uploaded on first use and again when the mesh's version moves on.</summary>
sealed unsafe class GpuMeshes(int generation) : GpuCache<Mesh, RlMesh>(generation)
{
    protected override int VersionOf(Mesh mesh) => mesh.Version;

    protected override RlMesh Upload(Mesh mesh, RlMesh previous, bool hasPrevious)
    {
        // An update rebuilds everything, so vertex and index counts may change; without this the
        // old buffers would leak.
        if (hasPrevious) Raylib.UnloadMesh(previous);
        return Upload(mesh);
    }

    protected override void Release(RlMesh mesh) => Raylib.UnloadMesh(mesh);

    static RlMesh Upload(Mesh source)
    {
        var count = source.Positions.Length;
        var m = new RlMesh { VertexCount = count, TriangleCount = source.Indices.Length / 3 };
        // raylib frees these buffers with its own allocator when the mesh is unloaded
        m.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(source.Indices.Length * sizeof(ushort)));
        // Normals and Uvs need an entry per position. Vertex 2 fills floats 6 to 8, and 4 to 5 in
        // TexCoords.
        for (var i = 0; i < count; i++)
        {
            var p = source.Positions[i];
            var n = source.Normals[i];
            var uv = source.Uvs[i];
            m.Vertices[i * 3] = p.X;
            m.Vertices[i * 3 + 1] = p.Y;
            m.Vertices[i * 3 + 2] = p.Z;
            m.Normals[i * 3] = n.X;
            m.Normals[i * 3 + 1] = n.Y;
            m.Normals[i * 3 + 2] = n.Z;
            m.TexCoords[i * 2] = uv.X;
            m.TexCoords[i * 2 + 1] = uv.Y;
        }
        // Indices are 16-bit, reaching vertices 0 to 65535 only.
        for (var i = 0; i < source.Indices.Length; i++) m.Indices[i] = source.Indices[i];
        // Writes the GPU buffer ids into m, so the copy is returned afterwards; false requests
        // static buffers.
        Raylib.UploadMesh(ref m, false);
        return m;
    }
}

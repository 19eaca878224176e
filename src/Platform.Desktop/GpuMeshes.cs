using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;

namespace Mirebolt.Platform.Desktop;

/// <summary>raylib copies of CPU meshes, uploaded on first use and again when the mesh's version moves on.</summary>
internal sealed unsafe class GpuMeshes : IDisposable
{
    readonly List<Entry> _loaded = [];
    readonly int _generation;

    public GpuMeshes(int generation) => _generation = generation;

    sealed class Entry
    {
        public RlMesh Mesh;
        public int Version = -1;
        public int Generation;
    }

    public RlMesh Get(Mesh mesh)
    {
        if (mesh.GpuHandle is Entry e && e.Generation == _generation && e.Version == mesh.Version) return e.Mesh;
        if (mesh.GpuHandle is Entry old && old.Generation == _generation)
        {
            Raylib.UnloadMesh(old.Mesh);
            _loaded.Remove(old);
        }
        var entry = new Entry { Generation = _generation, Version = mesh.Version, Mesh = Upload(mesh) };
        mesh.GpuHandle = entry;
        _loaded.Add(entry);
        return entry.Mesh;
    }

    static RlMesh Upload(Mesh source)
    {
        var count = source.Positions.Length;
        var m = new RlMesh { VertexCount = count, TriangleCount = source.Indices.Length / 3 };
        // raylib frees these buffers with its own allocator when the mesh is unloaded
        m.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        m.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        m.Indices = (ushort*)Raylib.MemAlloc((uint)(source.Indices.Length * sizeof(ushort)));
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
        for (var i = 0; i < source.Indices.Length; i++) m.Indices[i] = source.Indices[i];
        Raylib.UploadMesh(ref m, false);
        return m;
    }

    public void Dispose()
    {
        foreach (var e in _loaded) Raylib.UnloadMesh(e.Mesh);
        _loaded.Clear();
    }
}

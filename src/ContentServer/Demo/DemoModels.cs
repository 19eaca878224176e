using System.IO.Compression;
using System.Numerics;

namespace Mirebolt.ContentServer.Demo;

/// <summary>The demo's 3D models and the ".asset" archive (a zip of .glb files) that carries them.</summary>
public static class DemoModels
{
    // Sizes in scene units: a printed target is 20 units wide and its content holder is scaled by 0.5.
    const float Edge = 8f;
    const float Offset = 6f;

    /// <summary>A coloured cube and a pyramid standing on the page (+Y towards the viewer), side by side.</summary>
    public static void WriteArchive(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Delete(file);
        using var zip = ZipFile.Open(file, ZipArchiveMode.Create);
        Add(zip, "cubo.glb", GlbWriter.Write(Cube(new Vector3(-Offset, 0, 0), [0.85f, 0.25f, 0.2f, 1f])));
        Add(zip, "piramide.glb", GlbWriter.Write(Pyramid(new Vector3(Offset, 0, 0), [0.2f, 0.45f, 0.9f, 1f])));
    }

    /// <summary>A pinwheel lying over the page that turns once every four seconds.</summary>
    public static void WriteSpinningArchive(string file)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.Delete(file);
        using var zip = ZipFile.Open(file, ZipArchiveMode.Create);
        Add(zip, "girandola.glb", GlbWriter.Write(Pinwheel([0.95f, 0.55f, 0.1f, 1f]), spinSeconds: 4));
    }

    /// <summary>Four blades about the +Y axis, a little above the page, seen from both sides.</summary>
    public static ColouredMesh Pinwheel(float[] colour)
    {
        const float Height = 2f;
        const float Length = 14f;
        var triangles = new List<Vector3>();
        for (var k = 0; k < 4; k++)
        {
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2 * k);
            var hub = new Vector3(0, Height, 0);
            var tip = Vector3.Transform(new Vector3(Length, Height, 0), turn);
            var edge = Vector3.Transform(new Vector3(Length * 0.6f, Height, Length * 0.45f), turn);
            triangles.AddRange([hub, edge, tip, hub, tip, edge]);
        }
        return Build("girandola", triangles.ToArray(), colour);
    }

    public static ColouredMesh Cube(Vector3 at, float[] colour)
    {
        var h = Edge / 2;
        Vector3 P(float x, float y, float z) => at + new Vector3(x * h, h + y * h, z * h);
        Vector3[][] faces =
        [
            [P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1)],
            [P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1)],
            [P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1)],
            [P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1)],
            [P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), P(-1, 1, -1)],
            [P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1)],
        ];
        return Build("cubo", faces.SelectMany(f => new[] { f[0], f[1], f[2], f[0], f[2], f[3] }).ToArray(), colour);
    }

    public static ColouredMesh Pyramid(Vector3 at, float[] colour)
    {
        var h = Edge / 2;
        var apex = at + new Vector3(0, Edge, 0);
        Vector3 B(float x, float z) => at + new Vector3(x * h, 0, z * h);
        Vector3[] triangles =
        [
            B(-1, 1), B(1, 1), apex,
            B(1, 1), B(1, -1), apex,
            B(1, -1), B(-1, -1), apex,
            B(-1, -1), B(-1, 1), apex,
            B(-1, -1), B(1, -1), B(1, 1),
            B(-1, -1), B(1, 1), B(-1, 1),
        ];
        return Build("piramide", triangles, colour);
    }

    /// <summary>Counter-clockwise triangles, three vertices each, so every face gets its own flat normal.</summary>
    static ColouredMesh Build(string name, Vector3[] triangles, float[] colour)
    {
        var normals = new List<float>();
        for (var i = 0; i < triangles.Length; i += 3)
        {
            var n = Vector3.Normalize(Vector3.Cross(triangles[i + 1] - triangles[i], triangles[i + 2] - triangles[i]));
            for (var k = 0; k < 3; k++)
            {
                normals.AddRange([n.X, n.Y, n.Z]);
            }
        }
        var positions = triangles.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray();
        var indices = Enumerable.Range(0, triangles.Length).Select(i => (ushort)i).ToArray();
        return new ColouredMesh(name, positions, normals.ToArray(), indices, colour);
    }

    static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        using var entry = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
        entry.Write(bytes);
    }
}

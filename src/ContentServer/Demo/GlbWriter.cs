using System.Text;
using System.Text.Json;

namespace Mirebolt.ContentServer.Demo;

/// <summary>A triangle mesh with flat normals and one colour.</summary>
public sealed record ColouredMesh(string Name, float[] Positions, float[] Normals, ushort[] Indices, float[] Colour);

/// <summary>Writes binary glTF 2.0 (.glb) files: one node, one mesh, one metallic-roughness material.</summary>
public static class GlbWriter
{
    private const uint Magic = 0x46546C67; // "glTF"
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinaryChunk = 0x004E4942;
    private const int FloatType = 5126;
    private const int UnsignedShortType = 5123;
    private const int ArrayBuffer = 34962;
    private const int ElementArrayBuffer = 34963;

    public static byte[] Write(ColouredMesh mesh)
    {
        var positions = Bytes(mesh.Positions);
        var normals = Bytes(mesh.Normals);
        var indices = Pad(mesh.Indices.SelectMany(BitConverter.GetBytes).ToArray(), 0);
        var binary = positions.Concat(normals).Concat(indices).ToArray();
        var (min, max) = Bounds(mesh.Positions);
        var vertexCount = mesh.Positions.Length / 3;

        var json = new
        {
            asset = new { version = "2.0", generator = "Mirebolt demo" },
            scene = 0,
            scenes = new[] { new { nodes = new[] { 0 } } },
            nodes = new[] { new { name = mesh.Name, mesh = 0 } },
            meshes = new[]
            {
                new
                {
                    name = mesh.Name,
                    primitives = new[] { new { attributes = new { POSITION = 0, NORMAL = 1 }, indices = 2, material = 0 } },
                },
            },
            materials = new[]
            {
                new { name = mesh.Name, pbrMetallicRoughness = new { baseColorFactor = mesh.Colour, metallicFactor = 0.0, roughnessFactor = 0.8 } },
            },
            buffers = new[] { new { byteLength = binary.Length } },
            bufferViews = new object[]
            {
                new { buffer = 0, byteOffset = 0, byteLength = positions.Length, target = ArrayBuffer },
                new { buffer = 0, byteOffset = positions.Length, byteLength = normals.Length, target = ArrayBuffer },
                new { buffer = 0, byteOffset = positions.Length + normals.Length, byteLength = mesh.Indices.Length * 2, target = ElementArrayBuffer },
            },
            accessors = new object[]
            {
                new { bufferView = 0, componentType = FloatType, count = vertexCount, type = "VEC3", min, max },
                new { bufferView = 1, componentType = FloatType, count = vertexCount, type = "VEC3" },
                new { bufferView = 2, componentType = UnsignedShortType, count = mesh.Indices.Length, type = "SCALAR" },
            },
        };
        var jsonBytes = Pad(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(json)), (byte)' ');

        using var output = new MemoryStream();
        using var writer = new BinaryWriter(output);
        writer.Write(Magic);
        writer.Write(2u);
        writer.Write((uint)(12 + 8 + jsonBytes.Length + 8 + binary.Length));
        writer.Write((uint)jsonBytes.Length);
        writer.Write(JsonChunk);
        writer.Write(jsonBytes);
        writer.Write((uint)binary.Length);
        writer.Write(BinaryChunk);
        writer.Write(binary);
        writer.Flush();
        return output.ToArray();
    }

    private static byte[] Bytes(float[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>Chunks and buffer views are 4-byte aligned.</summary>
    private static byte[] Pad(byte[] bytes, byte filler) =>
        bytes.Length % 4 == 0 ? bytes : bytes.Concat(Enumerable.Repeat(filler, 4 - bytes.Length % 4)).ToArray();

    private static (float[] Min, float[] Max) Bounds(float[] positions)
    {
        float[] min = [float.MaxValue, float.MaxValue, float.MaxValue];
        float[] max = [float.MinValue, float.MinValue, float.MinValue];
        for (var i = 0; i < positions.Length; i++)
        {
            min[i % 3] = Math.Min(min[i % 3], positions[i]);
            max[i % 3] = Math.Max(max[i % 3], positions[i]);
        }
        return (min, max);
    }
}

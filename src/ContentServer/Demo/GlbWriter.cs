/*
 * Builds a .glb file in memory from a triangle mesh. Write first passes the geometry, and for a
 * spinning model the skin and animation data, to a BinaryBuilder, which appends the bytes and
 * returns an accessor index. The JSON refers to the data by those indices, so it is completed and
 * serialised only after the last piece has been added. Pack then joins the JSON and binary chunks
 * behind the file header. Nodes, skins and meshes also refer to one another by position in their
 * lists.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;

namespace Mirebolt.ContentServer.Demo;

/// <summary>A triangle mesh with flat normals and one colour.</summary>
public sealed record ColouredMesh(string Name, float[] Positions, float[] Normals, ushort[] Indices, float[] Colour);

/// <summary>
/// Writes binary glTF 2.0 (.glb) files: one node, one mesh, one metallic-roughness material; a spinning model also
/// gets a skin of one joint, which turns once about +Y per period, since players animate skinned meshes.
/// </summary>
public static class GlbWriter
{
    const uint Magic = 0x46546C67; // "glTF"
    const uint JsonChunk = 0x4E4F534A;
    const uint BinaryChunk = 0x004E4942;
    const int FloatType = 5126;
    const int UnsignedByteType = 5121;
    const int UnsignedShortType = 5123;
    const int ArrayBuffer = 34962;
    const int ElementArrayBuffer = 34963;

    // keyframes of one turn: a quarter turn each, so linear interpolation never takes the short way back
    const int SpinKeys = 5;

    /// <summary>
    /// A period of 0 skips the skin and animation, leaving a static model with a single node.
    /// </summary>
    public static byte[] Write(ColouredMesh mesh) => Write(mesh, spinSeconds: 0);

    /// <summary>The mesh, turning once about its +Y axis every <paramref name="spinSeconds"/> when that is above 0.</summary>
    public static byte[] Write(ColouredMesh mesh, float spinSeconds)
    {
        var binary = new BinaryBuilder();
        // Three floats make one vertex. Normals are counted with the same number, so both arrays
        // must have equal length.
        var vertexCount = mesh.Positions.Length / 3;
        var (min, max) = Bounds(mesh.Positions);
        // glTF requires minimum and maximum on the position accessor; viewers use them for the
        // bounding box.
        var position = binary.Accessor(Floats(mesh.Positions), vertexCount, "VEC3", FloatType, ArrayBuffer, min, max);
        var normal = binary.Accessor(Floats(mesh.Normals), vertexCount, "VEC3", FloatType, ArrayBuffer);
        var indices = binary.Accessor(mesh.Indices.SelectMany(BitConverter.GetBytes).ToArray(), mesh.Indices.Length, "SCALAR",
            UnsignedShortType, ElementArrayBuffer);

        var attributes = new Dictionary<string, int> { ["POSITION"] = position, ["NORMAL"] = normal };
        var meshNode = new Dictionary<string, object> { ["name"] = mesh.Name, ["mesh"] = 0 };
        var nodes = new List<object> { meshNode };
        var json = new Dictionary<string, object>
        {
            ["asset"] = new { version = "2.0", generator = "Mirebolt demo" },
            ["scene"] = 0,
        };
        if (spinSeconds > 0)
        {
            // every vertex follows joint 0 fully
            attributes["JOINTS_0"] = binary.Accessor(new byte[vertexCount * 4], vertexCount, "VEC4", UnsignedByteType, ArrayBuffer);
            // One full weight and three zeros per vertex, since the four weights must add up to 1.
            var weights = Enumerable.Range(0, vertexCount).SelectMany(_ => new[] { 1f, 0f, 0f, 0f }).ToArray();
            attributes["WEIGHTS_0"] = binary.Accessor(Floats(weights), vertexCount, "VEC4", FloatType, ArrayBuffer);
            // An identity matrix, because the joint rests at the origin without rotation. This and
            // the animation data are not vertex data, so their views carry no target.
            var inverseBind = binary.Accessor(Floats([1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1, 0, 0, 0, 0, 1]), 1, "MAT4", FloatType, null);
            // For a period of 8 seconds the keys fall at 0, 2, 4, 6 and 8.
            var times = Enumerable.Range(0, SpinKeys).Select(k => spinSeconds * k / (SpinKeys - 1)).ToArray();
            // Animation times need their minimum and maximum too; here these are the first and
            // last key.
            var input = binary.Accessor(Floats(times), SpinKeys, "SCALAR", FloatType, null, [0f], [spinSeconds]);
            var turns = Enumerable.Range(0, SpinKeys).SelectMany(k =>
            {
                // Quaternions hold half the angle, so the last key comes out as W = -1 where the
                // first has W = 1. Both mean the same orientation, so the loop closes without a
                // jump, and neighbouring keys keep a positive dot product.
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Tau * k / (SpinKeys - 1));
                return new[] { q.X, q.Y, q.Z, q.W };
            }).ToArray();
            var output = binary.Accessor(Floats(turns), SpinKeys, "VEC4", FloatType, null);
            meshNode["skin"] = 0;
            // The joint must be the second node: the skin's joint list and the animation target
            // both name it as node 1.
            nodes.Add(new { name = mesh.Name + "-perno" });
            json["skins"] = new[] { new { joints = new[] { 1 }, inverseBindMatrices = inverseBind } };
            json["animations"] = new[]
            {
                new
                {
                    name = "giro",
                    samplers = new[] { new { input, output, interpolation = "LINEAR" } },
                    channels = new[] { new { sampler = 0, target = new { node = 1, path = "rotation" } } },
                },
            };
        }
        // The nodes are all roots of the scene: [0] for a static model, [0, 1] for a spinning one.
        // The joint must belong to the scene to drive the skin.
        json["scenes"] = new[] { new { nodes = Enumerable.Range(0, nodes.Count).ToArray() } };
        json["nodes"] = nodes;
        json["meshes"] = new[] { new { name = mesh.Name, primitives = new[] { new { attributes, indices, material = 0 } } } };
        json["materials"] = new[]
        {
            new { name = mesh.Name, pbrMetallicRoughness = new { baseColorFactor = mesh.Colour, metallicFactor = 0.0, roughnessFactor = 0.8 } },
        };
        json["buffers"] = new[] { new { byteLength = binary.Length } };
        json["bufferViews"] = binary.Views;
        json["accessors"] = binary.Accessors;
        // JSON is padded with spaces, which a parser ignores; the binary part is already a
        // multiple of 4 long.
        return Pack(Pad(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(json)), (byte)' '), binary.ToArray());
    }

    static byte[] Pack(byte[] jsonBytes, byte[] binary)
    {
        using var output = new MemoryStream();
        using var writer = new BinaryWriter(output);
        writer.Write(Magic);
        writer.Write(2u);
        // The total counts the 12-byte file header and an 8-byte header per chunk: 1000 bytes of
        // JSON and 600 of data give 1628.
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

    static byte[] Floats(float[] values) => values.SelectMany(BitConverter.GetBytes).ToArray();

    /// <summary>Chunks and buffer views are 4-byte aligned.</summary>
    static byte[] Pad(byte[] bytes, byte filler) =>
        bytes.Length % 4 == 0 ? bytes : bytes.Concat(Enumerable.Repeat(filler, 4 - bytes.Length % 4)).ToArray();

    /// <summary>
    /// Positions are interleaved x, y, z, so the index modulo 3 picks the axis.
    /// </summary>
    static (float[] Min, float[] Max) Bounds(float[] positions)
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

    /// <summary>The binary chunk, one buffer view and one accessor per piece of data.</summary>
    sealed class BinaryBuilder
    {
        readonly MemoryStream _bytes = new();

        public List<object> Views { get; } = [];

        public List<object> Accessors { get; } = [];

        public long Length => _bytes.Length;

        /// <summary>
        /// Appends the data and returns the index of its accessor. The offset is taken before
        /// writing, and the view records the unpadded length: three indices take 6 bytes, are
        /// stored as 8, and the next view starts 8 bytes further on. That padding keeps float data
        /// aligned.
        /// </summary>
        public int Accessor(byte[] data, int count, string type, int componentType, int? target, float[]? min = null, float[]? max = null)
        {
            var view = new Dictionary<string, object> { ["buffer"] = 0, ["byteOffset"] = _bytes.Length, ["byteLength"] = data.Length };
            if (target is { } t) view["target"] = t;
            Views.Add(view);
            _bytes.Write(Pad(data, 0));
            var accessor = new Dictionary<string, object> { ["bufferView"] = Views.Count - 1, ["componentType"] = componentType, ["count"] = count, ["type"] = type };
            if (min != null && max != null)
            {
                accessor["min"] = min;
                accessor["max"] = max;
            }
            Accessors.Add(accessor);
            return Accessors.Count - 1;
        }

        public byte[] ToArray() => _bytes.ToArray();
    }
}

/*
 * Checks the demo models and the binary glTF that GlbWriter makes of them, reading the bytes back
 * by their offsets instead of through a glTF library. One test covers the file layout, one the
 * direction of the normals, and one the skin and animation written when a spin period is given.
 */
using System.Numerics;
using System.Text.Json;
using Mirebolt.ContentServer.Demo;

namespace Mirebolt.ContentServer.Tests;

public sealed class GlbWriterTests
{
    /// <summary>
    /// Names stand in for the meshes, and each test builds its own mesh from the name.
    /// </summary>
    public static TheoryData<string> Meshes => new() { "cubo", "piramide" };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Write_ValidBinaryGltf_WithAlignedChunksAndMatchingAccessors(string name)
    {
        var mesh = name == "cubo" ? DemoModels.Cube(Vector3.Zero, [1, 0, 0, 1]) : DemoModels.Pyramid(Vector3.Zero, [0, 0, 1, 1]);

        var glb = GlbWriter.Write(mesh);

        // The header is three little-endian numbers: the magic "glTF" at 0, the version at 4 and
        // the length of the whole file at 8.
        Assert.Equal(0x46546C67u, BitConverter.ToUInt32(glb, 0));
        Assert.Equal(2u, BitConverter.ToUInt32(glb, 4));
        Assert.Equal((uint)glb.Length, BitConverter.ToUInt32(glb, 8));
        // The JSON chunk has its length at 12, its type at 16 and its data from 20. The binary
        // chunk follows directly, so its length stands at 20 + jsonLength.
        var jsonLength = (int)BitConverter.ToUInt32(glb, 12);
        Assert.Equal(0, jsonLength % 4);
        var json = JsonDocument.Parse(glb.AsMemory(20, jsonLength)).RootElement;
        var binaryLength = (int)BitConverter.ToUInt32(glb, 20 + jsonLength);
        Assert.Equal(json.GetProperty("buffers")[0].GetProperty("byteLength").GetInt32(), binaryLength);
        var accessors = json.GetProperty("accessors");
        // Positions hold three floats per vertex, so 72 floats must be counted as 24 vertices.
        Assert.Equal(mesh.Positions.Length / 3, accessors[0].GetProperty("count").GetInt32());
        Assert.Equal(mesh.Indices.Length, accessors[2].GetProperty("count").GetInt32());
        // Index 1 is Y, so the lowest vertex has to lie at height 0.
        Assert.Equal(0f, accessors[0].GetProperty("min")[1].GetSingle());
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Meshes_EveryNormalPointsAwayFromTheCentre(string name)
    {
        var mesh = name == "cubo" ? DemoModels.Cube(Vector3.Zero, [1, 0, 0, 1]) : DemoModels.Pyramid(Vector3.Zero, [0, 0, 1, 1]);
        var centre = new Vector3(0, 2, 0);

        // Steps by whole vertices: i = 3 is vertex 1. The dot product is positive only when the
        // normal leans away from the centre, so a flipped normal fails.
        for (var i = 0; i < mesh.Positions.Length; i += 3)
        {
            var position = new Vector3(mesh.Positions[i], mesh.Positions[i + 1], mesh.Positions[i + 2]);
            var normal = new Vector3(mesh.Normals[i], mesh.Normals[i + 1], mesh.Normals[i + 2]);
            Assert.True(Vector3.Dot(position - centre, normal) > 0, $"vertex {i / 3}");
        }
    }

    [Fact]
    public void Write_Spinning_SkinsEveryVertexToOneJointThatTurnsOnceAboutUpPerPeriod()
    {
        var mesh = DemoModels.Pinwheel([1, 0.5f, 0, 1]);

        var glb = GlbWriter.Write(mesh, spinSeconds: 4);

        var json = JsonDocument.Parse(glb.AsMemory(20, (int)BitConverter.ToUInt32(glb, 12))).RootElement;
        // The extra 8 bytes skip the length and type of the binary chunk.
        var binary = glb.AsMemory(20 + (int)BitConverter.ToUInt32(glb, 12) + 8);
        var accessors = json.GetProperty("accessors");
        var views = json.GetProperty("bufferViews");
        // Goes from accessor to buffer view to bytes. It returns the whole view as floats and adds
        // no accessor offset, so it suits only float data that has a view to itself.
        float[] Read(int accessor)
        {
            var view = views[accessors[accessor].GetProperty("bufferView").GetInt32()];
            var bytes = binary.Slice(view.GetProperty("byteOffset").GetInt32(), view.GetProperty("byteLength").GetInt32());
            return System.Runtime.InteropServices.MemoryMarshal.Cast<byte, float>(bytes.Span).ToArray();
        }
        var attributes = json.GetProperty("meshes")[0].GetProperty("primitives")[0].GetProperty("attributes");
        var skin = json.GetProperty("skins")[0];
        var animation = json.GetProperty("animations")[0];
        var channel = animation.GetProperty("channels")[0];
        var sampler = animation.GetProperty("samplers")[0];

        Assert.Equal([1], skin.GetProperty("joints").EnumerateArray().Select(j => j.GetInt32()));
        Assert.Equal(0, json.GetProperty("nodes")[0].GetProperty("skin").GetInt32());
        // Each vertex has four weights, and 1, 0, 0, 0 ties it wholly to its first joint.
        Assert.All(Read(attributes.GetProperty("WEIGHTS_0").GetInt32()).Chunk(4), w => Assert.Equal([1f, 0, 0, 0], w));
        Assert.Equal((1, "rotation"), (channel.GetProperty("target").GetProperty("node").GetInt32(), channel.GetProperty("target").GetProperty("path").GetString()));
        // A period of 4 seconds gives five keys, one for each quarter turn including both ends.
        Assert.Equal([0f, 1, 2, 3, 4], Read(sampler.GetProperty("input").GetInt32()));
        var turns = Read(sampler.GetProperty("output").GetInt32()).Chunk(4).Select(q => new Quaternion(q[0], q[1], q[2], q[3])).ToList();
        // Key 2 is at 2 of 4 seconds, half a turn, so the X axis must point to -X.
        var halfTurn = Vector3.Transform(Vector3.UnitX, turns[2]);
        Assert.Equal(-1f, halfTurn.X, 4);
        Assert.All(turns, q => Assert.Equal(0f, q.X, 6));
    }
}

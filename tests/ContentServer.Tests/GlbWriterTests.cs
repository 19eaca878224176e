using System.Numerics;
using System.Text.Json;
using Mirebolt.ContentServer.Demo;

namespace Mirebolt.ContentServer.Tests;

public sealed class GlbWriterTests
{
    public static TheoryData<string> Meshes => new() { "cubo", "piramide" };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Write_ValidBinaryGltf_WithAlignedChunksAndMatchingAccessors(string name)
    {
        var mesh = name == "cubo" ? DemoModels.Cube(Vector3.Zero, [1, 0, 0, 1]) : DemoModels.Pyramid(Vector3.Zero, [0, 0, 1, 1]);

        var glb = GlbWriter.Write(mesh);

        Assert.Equal(0x46546C67u, BitConverter.ToUInt32(glb, 0));
        Assert.Equal(2u, BitConverter.ToUInt32(glb, 4));
        Assert.Equal((uint)glb.Length, BitConverter.ToUInt32(glb, 8));
        var jsonLength = (int)BitConverter.ToUInt32(glb, 12);
        Assert.Equal(0, jsonLength % 4);
        var json = JsonDocument.Parse(glb.AsMemory(20, jsonLength)).RootElement;
        var binaryLength = (int)BitConverter.ToUInt32(glb, 20 + jsonLength);
        Assert.Equal(json.GetProperty("buffers")[0].GetProperty("byteLength").GetInt32(), binaryLength);
        var accessors = json.GetProperty("accessors");
        Assert.Equal(mesh.Positions.Length / 3, accessors[0].GetProperty("count").GetInt32());
        Assert.Equal(mesh.Indices.Length, accessors[2].GetProperty("count").GetInt32());
        Assert.Equal(0f, accessors[0].GetProperty("min")[1].GetSingle());
    }

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Meshes_EveryNormalPointsAwayFromTheCentre(string name)
    {
        var mesh = name == "cubo" ? DemoModels.Cube(Vector3.Zero, [1, 0, 0, 1]) : DemoModels.Pyramid(Vector3.Zero, [0, 0, 1, 1]);
        var centre = new Vector3(0, 2, 0);

        for (var i = 0; i < mesh.Positions.Length; i += 3)
        {
            var position = new Vector3(mesh.Positions[i], mesh.Positions[i + 1], mesh.Positions[i + 2]);
            var normal = new Vector3(mesh.Normals[i], mesh.Normals[i + 1], mesh.Normals[i + 2]);
            Assert.True(Vector3.Dot(position - centre, normal) > 0, $"vertex {i / 3}");
        }
    }
}

using System.IO.Compression;
using System.Text;

namespace Mirebolt.App.Tests.Cache;

/// <summary>An asset archive of models that hold only their glTF JSON chunk, written for a test.</summary>
static class TestArchive
{
    public static void Write(string path, params string[] modelNames) => File.WriteAllBytes(path, Bytes(animated: false, modelNames));

    /// <summary>The archive's bytes; animated models carry one animation of 2 s, as far as animation timing reads.</summary>
    public static byte[] Bytes(bool animated, params string[] modelNames)
    {
        using var bytes = new MemoryStream();
        using (var zip = new ZipArchive(bytes, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var name in modelNames)
            {
                using var stream = zip.CreateEntry(name + ".glb").Open();
                stream.Write(Glb(animated));
            }
        }
        return bytes.ToArray();
    }

    public static byte[] Glb(bool animated)
    {
        var json = Encoding.UTF8.GetBytes(animated
            ? """{"asset":{"version":"2.0"},"accessors":[{"max":[2]}],"animations":[{"name":"giro","samplers":[{"input":0}]}]}"""
            : """{"asset":{"version":"2.0"}}""");
        json = [.. json, .. Enumerable.Repeat((byte)' ', (4 - json.Length % 4) % 4)];
        using var glb = new MemoryStream();
        using var writer = new BinaryWriter(glb);
        writer.Write(0x46546C67u); // "glTF"
        writer.Write(2u);
        writer.Write((uint)(20 + json.Length));
        writer.Write((uint)json.Length);
        writer.Write(0x4E4F534Au); // "JSON"
        writer.Write(json);
        writer.Flush();
        return glb.ToArray();
    }
}

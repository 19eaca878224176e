using System.IO.Compression;
using System.Text;
using Mirebolt.Platform.UI;

namespace Mirebolt.Platform.Tests.Assets;

/// <summary>Zips written for a test, and the smallest .glb a model can be read from.</summary>
static class TestArchives
{
    public static string Write(string folder, params (string Name, byte[] Bytes)[] entries)
    {
        var path = Path.Combine(folder, $"{Guid.NewGuid():N}.asset");
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, bytes) in entries)
        {
            using var stream = zip.CreateEntry(name).Open();
            stream.Write(bytes);
        }
        return path;
    }

    /// <summary>A glTF binary holding only its JSON chunk.</summary>
    public static byte[] Glb()
    {
        var json = Encoding.UTF8.GetBytes("""{"asset":{"version":"2.0"}}""");
        var padded = json.Concat(Enumerable.Repeat((byte)' ', (4 - json.Length % 4) % 4)).ToArray();
        using var glb = new MemoryStream();
        using var writer = new BinaryWriter(glb);
        writer.Write(0x46546C67u); // "glTF"
        writer.Write(2u);
        writer.Write((uint)(12 + 8 + padded.Length));
        writer.Write((uint)padded.Length);
        writer.Write(0x4E4F534Au); // "JSON"
        writer.Write(padded);
        writer.Flush();
        return glb.ToArray();
    }
}

using System.IO.Compression;
using System.Text;

namespace Mirebolt.App.Tests.Cache;

/// <summary>An asset archive of models that hold only their glTF JSON chunk, written for a test.</summary>
internal static class TestArchive
{
    public static void Write(string path, params string[] modelNames)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var name in modelNames)
        {
            using var stream = zip.CreateEntry(name + ".glb").Open();
            stream.Write(Glb());
        }
    }

    static byte[] Glb()
    {
        var json = Encoding.UTF8.GetBytes("""{"asset":{"version":"2.0"}} """); // padded to a multiple of 4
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

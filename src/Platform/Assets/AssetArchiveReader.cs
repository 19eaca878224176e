using System.IO.Compression;

namespace Mirebolt.Platform;

/// <summary>
/// Reads an asset archive's models into memory; nothing is written to disk. Every entry's name and declared size
/// is checked before anything is inflated, and inflating stops at the limit whatever the headers claim.
/// </summary>
internal static class AssetArchiveReader
{
    const string ModelExtension = ".glb";
    const int ChunkBytes = 81920;

    public static AssetArchive Read(string path, AssetArchiveLimits limits)
    {
        using var zip = ZipFile.OpenRead(path);
        CheckEntries(zip, limits);
        var models = new List<Model>();
        var skipped = new List<string>();
        long total = 0;
        foreach (var entry in zip.Entries)
        {
            if (IsFolder(entry)) continue;
            if (!entry.FullName.EndsWith(ModelExtension, StringComparison.OrdinalIgnoreCase))
            {
                skipped.Add(entry.FullName);
                continue;
            }
            var bytes = Inflate(entry, Math.Min(limits.MaxEntryBytes, limits.MaxTotalBytes - total));
            total += bytes.Length;
            try
            {
                models.Add(Model.FromGlb(bytes, TemplateName(entry)));
            }
            catch (InvalidDataException e)
            {
                Log.Warning($"Assets: {Path.GetFileName(path)}: {entry.FullName} skipped, {e.Message}");
                skipped.Add(entry.FullName);
            }
        }
        if (skipped.Count > 0)
            Log.Info($"Assets: {Path.GetFileName(path)}: entries that are not models: {string.Join(", ", skipped)}");
        return new AssetArchive(path, models, skipped);
    }

    static void CheckEntries(ZipArchive zip, AssetArchiveLimits limits)
    {
        long declared = 0;
        foreach (var entry in zip.Entries)
        {
            if (!StaysInside(entry.FullName))
                throw new InvalidDataException($"the entry \"{entry.FullName}\" points outside the archive");
            if (entry.Length > limits.MaxEntryBytes)
                throw new InvalidDataException($"the entry \"{entry.FullName}\" is larger than {limits.MaxEntryBytes} bytes");
            declared += entry.Length;
            if (declared > limits.MaxTotalBytes)
                throw new InvalidDataException($"the entries together are larger than {limits.MaxTotalBytes} bytes");
        }
    }

    /// <summary>A relative path with no ".." step: where it would land if the archive were unpacked into a folder.</summary>
    internal static bool StaysInside(string name)
    {
        var normalized = name.Replace('\\', '/');
        if (normalized.Length == 0 || normalized[0] == '/' || normalized.Contains('\0')) return false;
        if (normalized.Length > 1 && normalized[1] == ':') return false; // a drive letter
        return !normalized.Split('/').Contains("..");
    }

    static bool IsFolder(ZipArchiveEntry entry) => entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');

    static string TemplateName(ZipArchiveEntry entry)
    {
        var name = entry.FullName.Replace('\\', '/');
        return Path.GetFileNameWithoutExtension(name[(name.LastIndexOf('/') + 1)..]);
    }

    static byte[] Inflate(ZipArchiveEntry entry, long limit)
    {
        using var stream = entry.Open();
        using var buffer = new MemoryStream();
        var chunk = new byte[ChunkBytes];
        int read;
        while ((read = stream.Read(chunk)) > 0)
        {
            if (buffer.Length + read > limit)
                throw new InvalidDataException($"the entry \"{entry.FullName}\" unpacks beyond the size limit");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}

/*
 * Turns a zip of .glb files into models held in memory. The path overload opens the file and
 * passes it to the stream overload, which works in a fixed order: the declared count, then
 * CheckEntries over the whole directory, then inflating and parsing entry by entry. A broken limit
 * or a name that leads outside throws InvalidDataException and ends the whole read. An entry
 * without the model extension, or one that Model.FromGlb rejects with that exception, goes on the
 * skipped list and the read continues.
 */
using System.IO.Compression;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;

namespace Mirebolt.Platform.Assets;

/// <summary>
/// Reads an asset archive's models into memory; nothing is written to disk. The entry count is checked before the
/// directory is read, every entry's name, declared size and ratio before anything is inflated, and inflating stops
/// at the limit whatever the headers claim.
/// </summary>
static class AssetArchiveReader
{
    const string ModelExtension = ".glb";
    const int ChunkBytes = 81920;
    const int ListedSkippedEntries = 20;

    public static AssetArchive Read(string path, AssetArchiveLimits limits)
    {
        using var file = File.OpenRead(path);
        return Read(file, path, limits);
    }

    /// <summary>The archive in <paramref name="zipBytes"/> (seekable), under the name <paramref name="path"/>.</summary>
    public static AssetArchive Read(Stream zipBytes, string path, AssetArchiveLimits limits)
    {
        // A null count (no end record found) compares as false, so such a file passes on to the
        // ZipArchive constructor, which reports the problem.
        if (ZipDirectory.DeclaredEntryCount(zipBytes) > limits.MaxEntries)
            throw new InvalidDataException($"the archive has more than {limits.MaxEntries} entries");
        zipBytes.Position = 0;
        // The stream stays open because it belongs to the caller; the path overload closes its own
        // file.
        using var zip = new ZipArchive(zipBytes, ZipArchiveMode.Read, leaveOpen: true);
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
            // The tightest of three caps wins. With 100 bytes allowed per entry, 250 in total, 180
            // already used and a ratio allowance of 400, this entry may inflate to 70.
            var limit = Math.Min(Math.Min(limits.MaxEntryBytes, limits.MaxTotalBytes - total), limits.InflatedAllowance(entry.CompressedLength));
            // Stays outside the try: a limit broken while inflating must end the read, and inside
            // it would pass for a skipped entry.
            var bytes = Inflate(entry, limit);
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
        if (skipped.Count > 0) Log.Info($"Assets: {Path.GetFileName(path)}: entries that are not models: {Listing(skipped)}");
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
            if (entry.Length > limits.InflatedAllowance(entry.CompressedLength))
                throw new InvalidDataException($"the entry \"{entry.FullName}\" inflates more than {limits.MaxRatio} times its compressed size");
            // Sums every entry, even those that are never inflated. Testing after each addition
            // means the sum passes the limit by one entry at most.
            declared += entry.Length;
            if (declared > limits.MaxTotalBytes)
                throw new InvalidDataException($"the entries together are larger than {limits.MaxTotalBytes} bytes");
        }
    }

    /// <summary>
    /// Keeps the log line short: 23 names give the first 20 and "and 3 more".
    /// </summary>
    static string Listing(List<string> names) =>
        names.Count <= ListedSkippedEntries
            ? string.Join(", ", names)
            : $"{string.Join(", ", names.Take(ListedSkippedEntries))} and {names.Count - ListedSkippedEntries} more";

    /// <summary>A relative path with no ".." step: where it would land if the archive were unpacked into a folder.</summary>
    internal static bool StaysInside(string name)
    {
        // Backslashes count as separators too, so "a\..\b.glb" is caught on any system.
        var normalized = name.Replace('\\', '/');
        if (normalized.Length == 0 || normalized[0] == '/' || normalized.Contains('\0')) return false;
        if (normalized.Length > 1 && normalized[1] == ':') return false; // a drive letter
        // Compares whole steps: "a/../b.glb" is refused, while "a..b/c.glb" passes.
        return !normalized.Split('/').Contains("..");
    }

    static bool IsFolder(ZipArchiveEntry entry) => entry.FullName.EndsWith('/') || entry.FullName.EndsWith('\\');

    /// <summary>
    /// Cuts the folders by hand after unifying the separators: "props\Chair.v2.glb" becomes
    /// "Chair.v2". Entries of the same file name in different folders get the same template name.
    /// </summary>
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
            // Tested before the write, so the buffer never holds more than the limit, and an entry
            // of exactly that size passes. With a limit of 100000, a chunk of 81920 fits and a
            // following one of 20000 throws.
            if (buffer.Length + read > limit)
                throw new InvalidDataException($"the entry \"{entry.FullName}\" unpacks beyond the size limit");
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }
}

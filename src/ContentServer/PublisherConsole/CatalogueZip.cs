using System.IO.Compression;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>
/// Unpacks an uploaded catalogue zip into a folder of its own, within limits: no entry leaves the folder, and
/// entry count, total size and compression ratio are capped so a small upload cannot fill the disk.
/// </summary>
public static class CatalogueZip
{
    public const int MaxEntries = 10_000;
    public const long MaxUnpackedBytes = 2L * 1024 * 1024 * 1024;
    // Media and models barely compress; a higher ratio is a zip bomb, not a catalogue.
    public const int MaxRatio = 200;
    // Small entries (a manifest, a quiz) may compress far better than the ratio; below this size they pass.
    private const long RatioFreeBytes = 1024 * 1024;

    /// <returns>The folder holding manifest.json: the target itself, or the one top-level folder of the zip.</returns>
    /// <exception cref="InvalidDataException">not a zip, or over a limit; the message says which</exception>
    public static string Unpack(Stream zip, string target)
    {
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(zip, ZipArchiveMode.Read);
        }
        catch (InvalidDataException)
        {
            throw new InvalidDataException("the upload is not a zip file");
        }
        using (archive)
        {
            if (archive.Entries.Count > MaxEntries)
            {
                throw new InvalidDataException($"the zip holds {archive.Entries.Count} entries; at most {MaxEntries} are taken");
            }
            var root = Path.GetFullPath(target) + Path.DirectorySeparatorChar;
            long total = 0;
            foreach (var entry in archive.Entries)
            {
                if (entry.FullName.EndsWith('/'))
                {
                    continue;
                }
                var file = Path.GetFullPath(Path.Combine(root, entry.FullName));
                if (!file.StartsWith(root, StringComparison.Ordinal))
                {
                    throw new InvalidDataException($"the zip entry \"{entry.FullName}\" would leave the catalogue folder");
                }
                total += entry.Length;
                if (total > MaxUnpackedBytes)
                {
                    throw new InvalidDataException($"the zip unpacks to more than {MaxUnpackedBytes / (1024 * 1024)} MB");
                }
                if (entry.Length > RatioFreeBytes && entry.Length > (long)MaxRatio * Math.Max(entry.CompressedLength, 1))
                {
                    throw new InvalidDataException($"the zip entry \"{entry.FullName}\" is compressed more than {MaxRatio} to 1");
                }
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                CopyAtMost(entry, file);
            }
            return ManifestFolder(Path.TrimEndingDirectorySeparator(root));
        }
    }

    // The declared length can lie; the copy stops at it.
    private static void CopyAtMost(ZipArchiveEntry entry, string file)
    {
        using var source = entry.Open();
        using var output = File.Create(file);
        var buffer = new byte[81920];
        long left = entry.Length;
        int read;
        while ((read = source.Read(buffer, 0, (int)Math.Min(buffer.Length, left + 1))) > 0)
        {
            if (read > left)
            {
                throw new InvalidDataException($"the zip entry \"{entry.FullName}\" is longer than it says");
            }
            output.Write(buffer, 0, read);
            left -= read;
        }
    }

    private static string ManifestFolder(string root)
    {
        if (File.Exists(Path.Combine(root, Publishing.CataloguePublisher.ManifestFile)))
        {
            return root;
        }
        // A zip made of the folder itself holds it as its one top-level entry.
        var folders = Directory.GetDirectories(root);
        return folders.Length == 1 && Directory.GetFiles(root).Length == 0 ? folders[0] : root;
    }
}

using System.IO.Compression;
using System.Text.Json;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>What a zip's central directory says it holds: checked before anything of it is written.</summary>
/// <param name="UnpackedBytes">The declared size of all its files together.</param>
/// <param name="Slug">The slug its manifest names, when the manifest can be read.</param>
public sealed record ZipContents(long UnpackedBytes, string? Slug);

/// <summary>
/// Unpacks an uploaded catalogue zip into a folder of its own, within limits checked from the central directory
/// before anything is written: no entry leaves the folder or is a link, and entry count, total size and every
/// entry's compression ratio are capped, so a small upload cannot fill the disk.
/// </summary>
public static class CatalogueZip
{
    public const int MaxEntries = 10_000;
    // Media and models barely compress: a catalogue unpacks to about the size of its upload (at most 512 MB).
    public const long MaxUnpackedBytes = 1024L * 1024 * 1024;
    // Media and models barely compress; a higher ratio is a zip bomb, not a catalogue.
    public const int MaxRatio = 200;
    // Allowed on top of the ratio, so tiny entries (an empty file, a short manifest) pass whatever their ratio.
    const long RatioSlackBytes = 4096;
    // The manifest is read from the zip to know the slug before unpacking; a larger one is left to the publisher's check.
    const long MaxManifestBytes = 1024 * 1024;
    const int UnixFileTypeMask = 0xF000;
    const int UnixSymbolicLink = 0xA000;

    /// <param name="refuse">Given what the zip holds once the limits are checked; a text it returns refuses the zip.</param>
    /// <returns>The folder holding manifest.json: the target itself, or the one top-level folder of the zip.</returns>
    /// <exception cref="InvalidDataException">not a zip, over a limit, or refused; the message says why, naming no server path</exception>
    public static string Unpack(Stream zip, string target, Func<ZipContents, string?>? refuse = null)
    {
        using var archive = Open(zip);
        var root = Path.GetFullPath(target) + Path.DirectorySeparatorChar;
        var contents = Check(archive, root);
        if (refuse?.Invoke(contents) is { } refusal)
        {
            throw new InvalidDataException(refusal);
        }
        foreach (var entry in archive.Entries.Where(e => !IsFolder(e)))
        {
            Write(entry, Path.GetFullPath(Path.Combine(root, entry.FullName)));
        }
        return ManifestFolder(Path.TrimEndingDirectorySeparator(root));
    }

    static ZipArchive Open(Stream zip)
    {
        try
        {
            return new ZipArchive(zip, ZipArchiveMode.Read);
        }
        // The upload's stream refuses a seek before its start, where a file shorter than a zip's end record sends the reader.
        catch (Exception e) when (e is InvalidDataException or ArgumentOutOfRangeException)
        {
            throw new InvalidDataException("the upload is not a zip file");
        }
    }

    /// <summary>Every limit, from the central directory alone.</summary>
    static ZipContents Check(ZipArchive archive, string root)
    {
        if (archive.Entries.Count > MaxEntries)
        {
            throw new InvalidDataException($"the zip holds {archive.Entries.Count} entries; at most {MaxEntries} are taken");
        }
        long total = 0;
        foreach (var entry in archive.Entries)
        {
            if (!Path.GetFullPath(Path.Combine(root, entry.FullName)).StartsWith(root, StringComparison.Ordinal))
            {
                throw new InvalidDataException($"the zip entry \"{entry.FullName}\" would leave the catalogue folder");
            }
            if (((entry.ExternalAttributes >> 16) & UnixFileTypeMask) == UnixSymbolicLink)
            {
                throw new InvalidDataException($"the zip entry \"{entry.FullName}\" is a link; a catalogue holds only files and folders");
            }
            if (entry.Length > (long)MaxRatio * entry.CompressedLength + RatioSlackBytes)
            {
                throw new InvalidDataException($"the zip entry \"{entry.FullName}\" is compressed more than {MaxRatio} to 1");
            }
            total += entry.Length;
            if (total > MaxUnpackedBytes)
            {
                throw new InvalidDataException($"the zip unpacks to more than {MaxUnpackedBytes / (1024 * 1024)} MB");
            }
        }
        return new ZipContents(total, ManifestSlug(archive));
    }

    static string? ManifestSlug(ZipArchive archive)
    {
        var manifest = archive.Entries
            .Where(e => e.Name == Publishing.CataloguePublisher.ManifestFile && e.FullName.Count(c => c == '/') <= 1)
            .MinBy(e => e.FullName.Length);
        if (manifest is null || manifest.Length > MaxManifestBytes)
        {
            return null;
        }
        try
        {
            using var stream = manifest.Open();
            using var json = JsonDocument.Parse(stream, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return json.RootElement.ValueKind == JsonValueKind.Object && json.RootElement.TryGetProperty("slug", out var slug)
                   && slug.ValueKind == JsonValueKind.String ? slug.GetString() : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static void Write(ZipArchiveEntry entry, string file)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            CopyAtMost(entry, file);
        }
        catch (IOException) when (entry.FullName.Length > 0)
        {
            // A file and a folder of the same name, say; the message must not show where uploads are unpacked.
            throw new InvalidDataException($"the zip entry \"{entry.FullName}\" cannot be unpacked beside the others");
        }
    }

    // The declared length can lie; the copy stops at it.
    static void CopyAtMost(ZipArchiveEntry entry, string file)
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

    static bool IsFolder(ZipArchiveEntry entry) => entry.FullName.EndsWith('/');

    static string ManifestFolder(string root)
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

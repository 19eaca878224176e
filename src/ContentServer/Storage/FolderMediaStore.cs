/*
 * Maps relative media paths to files below Root. Most methods resolve their path through FullPath,
 * which refuses anything that ends up outside that folder, and BytesUnder combines the checked
 * path itself. Files carry no stored metadata, so Open derives length, etag and time from the file
 * system.
 */
using System.Globalization;

namespace Mirebolt.ContentServer.Storage;

/// <summary>Media as files under one folder, beside the SQLite file.</summary>
public sealed class FolderMediaStore : MediaStore
{
    public FolderMediaStore(string root)
    {
        // Root has to be absolute and normalised, because FullPath compares resolved paths with it
        // as a string prefix.
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public override long Import(string sourceFile, string relativePath)
    {
        var target = FullPath(relativePath);
        // File.Copy does not create missing folders, so the parent must exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(sourceFile, target, overwrite: true);
        return new FileInfo(target).Length;
    }

    public override void Write(string relativePath, byte[] content)
    {
        var target = FullPath(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, content);
    }

    public override void DeleteUnder(string relativeFolder)
    {
        // The path may name a folder or a single file; when neither exists, nothing happens.
        var folder = FullPath(relativeFolder);
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
        else if (File.Exists(folder))
        {
            File.Delete(folder);
        }
    }

    public override byte[]? Read(string relativePath)
    {
        var file = FullPath(relativePath);
        return File.Exists(file) ? File.ReadAllBytes(file) : null;
    }

    public override MediaFile? Open(string relativePath)
    {
        if (!IsMediaPath(relativePath))
        {
            return null;
        }
        // FileInfo keeps the attributes it loaded for Exists, so the length and write time below
        // come from one look at the file.
        var info = new FileInfo(FullPath(relativePath));
        if (!info.Exists)
        {
            return null;
        }
        // Length and time of the last write name a version of the file, as static file servers do.
        var etag = "\"" + info.Length.ToString("x", CultureInfo.InvariantCulture) + "-" +
                   info.LastWriteTimeUtc.Ticks.ToString("x", CultureInfo.InvariantCulture) + "\"";
        return new MediaFile(info.OpenRead(), info.Length, etag, info.LastWriteTimeUtc);
    }

    public override long BytesUnder(string relativeFolder)
    {
        // A missing folder, or a path that names a file, counts as 0 bytes.
        var folder = Path.Combine(Root, Checked(relativeFolder.TrimEnd('/')));
        return Directory.Exists(folder)
            ? new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length)
            : 0;
    }

    string FullPath(string relativePath)
    {
        // GetFullPath resolves ".." before the comparison. The added separator matters: with Root
        // "/srv/media", "/srv/media2/a.png" is refused, and so is Root itself, so DeleteUnder
        // cannot remove the whole store.
        var full = Path.GetFullPath(Path.Combine(Root, Checked(relativePath)));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ArgumentException($"media path leaves the media folder: {relativePath}", nameof(relativePath));
        }
        return full;
    }
}

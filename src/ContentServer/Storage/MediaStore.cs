namespace Mirebolt.ContentServer.Storage;

/// <summary>One stored media file opened for serving; the stream can seek, so ranges are served from it.</summary>
public sealed record MediaFile(Stream Content, long Length, string ETag, DateTimeOffset LastModified) : IDisposable
{
    public void Dispose() => Content.Dispose();
}

/// <summary>The files published with the catalogues, addressed by relative paths ("slug/pagina.png").</summary>
public abstract class MediaStore
{
    /// <summary>Copies a file in under a relative path, replacing what was there; returns its length.</summary>
    public abstract long Import(string sourceFile, string relativePath);

    public abstract void Write(string relativePath, byte[] content);

    /// <summary>The whole file, or none when nothing is stored under the path.</summary>
    public abstract byte[]? Read(string relativePath);

    /// <summary>The file for serving, or none when the path is missing or not a media path.</summary>
    public abstract MediaFile? Open(string relativePath);

    /// <summary>The bytes stored under a relative folder ("slug/"), its subfolders included.</summary>
    public abstract long BytesUnder(string relativeFolder);

    /// <summary>Removes every file under a relative folder ("slug" takes "slug/..." and nothing else).</summary>
    public abstract void DeleteUnder(string relativeFolder);

    public string ReadBase64(string relativePath) =>
        Convert.ToBase64String(Read(relativePath) ?? throw new FileNotFoundException($"no media file {relativePath}"));

    /// <summary>Imports every file of a folder (not its subfolders) under a relative folder.</summary>
    public void ImportFolder(string folder, string relativeFolder)
    {
        foreach (var file in Directory.GetFiles(folder))
        {
            Import(file, relativeFolder + "/" + Path.GetFileName(file));
        }
    }

    /// <summary>
    /// The path as given when it is one: forward slashes only, neither absolute nor climbing out with "..". A backslash
    /// is refused, not turned into a slash, so that no second spelling names the same file.
    /// </summary>
    protected static string Checked(string relativePath)
    {
        if (relativePath.Length == 0 || relativePath.StartsWith('/') || relativePath.Contains('\\')
            || relativePath.Split('/').Any(s => s is "" or "." or ".."))
        {
            throw new ArgumentException($"not a media path: {relativePath}", nameof(relativePath));
        }
        return relativePath;
    }

    protected static bool IsMediaPath(string relativePath)
    {
        try
        {
            Checked(relativePath);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }
}

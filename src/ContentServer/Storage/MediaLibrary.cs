namespace Mirebolt.ContentServer.Storage;

/// <summary>The media folder: files published with the catalogues, addressed by paths relative to it.</summary>
public sealed class MediaLibrary
{
    public MediaLibrary(string root)
    {
        Root = Path.GetFullPath(root);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    /// <summary>The file of a relative path; a path that would leave the folder is refused.</summary>
    public string FullPath(string relativePath)
    {
        var full = Path.GetFullPath(Path.Combine(Root, relativePath));
        if (!full.StartsWith(Root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            throw new ArgumentException($"media path leaves the media folder: {relativePath}", nameof(relativePath));
        }
        return full;
    }

    public string ReadBase64(string relativePath) => Convert.ToBase64String(File.ReadAllBytes(FullPath(relativePath)));

    /// <summary>Copies a file in under a relative path, replacing what was there.</summary>
    public long Import(string sourceFile, string relativePath)
    {
        var target = FullPath(relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(sourceFile, target, overwrite: true);
        return new FileInfo(target).Length;
    }
}

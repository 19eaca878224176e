using System.Globalization;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Logging;

namespace Mirebolt.Platform.Capture;

/// <summary>
/// The gallery on the desktop: one album folder per name under the user's pictures folder. Files are never
/// overwritten: "{0}" in a file name becomes a running number, and a name without it gets one when taken.
/// </summary>
public static class Gallery
{
    /// <summary>What the system answered about the right to write to the gallery.</summary>
    public enum Permission
    {
        Granted,
        Denied,
    }

    /// <summary>The album's folder; the name is kept to one plain folder name.</summary>
    public static string AlbumFolder(string album) => Path.Combine(Folders.Pictures, SafeFileName.Make(album));

    /// <summary>Saves a picture as PNG (or JPEG for a ".jpg" name).</summary>
    public static Permission SaveImage(Texture2D image, string album, string fileName, Action<string?>? done = null)
    {
        var jpeg = Path.GetExtension(fileName).ToLowerInvariant() is ".jpg" or ".jpeg";
        return SaveBytes(jpeg ? image.EncodeToJPG() : image.EncodeToPNG(), album, fileName, done);
    }

    /// <summary>Saves encoded bytes as they are.</summary>
    public static Permission SaveBytes(byte[] bytes, string album, string fileName, Action<string?>? done = null) =>
        Save(album, fileName, path => File.WriteAllBytes(path, bytes), done);

    /// <summary>Moves a finished file (a recording) into the album.</summary>
    public static Permission SaveFile(string sourcePath, string album, string fileName, Action<string?>? done = null) =>
        Save(album, fileName, path => File.Move(sourcePath, path), done);

    static Permission Save(string album, string fileName, Action<string> write, Action<string?>? done)
    {
        string? error = null;
        var permission = Permission.Granted;
        try
        {
            var folder = AlbumFolder(album);
            Directory.CreateDirectory(folder);
            var path = FreePath(folder, fileName);
            write(path);
            Log.Info("Gallery: saved " + path);
            AppEvent.Raise(AppEvent.GallerySaved, Path.GetFileName(path));
        }
        catch (UnauthorizedAccessException e)
        {
            permission = Permission.Denied;
            error = e.Message;
        }
        catch (IOException e)
        {
            error = e.Message;
        }
        if (error != null) Log.Error($"Gallery: {album}/{fileName} not saved: {error}");
        done?.Invoke(error);
        return permission;
    }

    /// <summary>The first name of the pattern that no file of the album holds yet.</summary>
    internal static string FreePath(string folder, string fileName)
    {
        // the names are the app's own; only a folder part could lead elsewhere
        var pattern = Path.GetFileName(fileName);
        if (pattern.Length == 0) throw new IOException("no file name");
        if (!pattern.Contains("{0}"))
        {
            var plain = Path.Combine(folder, pattern);
            if (!File.Exists(plain)) return plain;
            pattern = Path.GetFileNameWithoutExtension(pattern) + "_{0}" + Path.GetExtension(pattern);
        }
        for (var n = 1; ; n++)
        {
            var path = Path.Combine(folder, string.Format(CultureInfo.InvariantCulture, pattern, n));
            if (!File.Exists(path)) return path;
        }
    }
}

using System.Runtime.InteropServices;
using Mirebolt.Platform.Logging;

namespace Mirebolt.Platform.Files;

/// <summary>Files and folders that only the user may read, written so that a crash never leaves half a file.</summary>
static class PrivateFiles
{
    const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode UserOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>A temporary file younger than this may belong to a writer at work in another process.</summary>
    static readonly TimeSpan OrphanAge = TimeSpan.FromSeconds(30);

    /// <summary>Creates the folder user-only (0700), and makes an existing one user-only too.</summary>
    public static void EnsureFolder(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        Directory.CreateDirectory(folder, UserOnlyFolder);
        if (File.GetUnixFileMode(folder) != UserOnlyFolder) File.SetUnixFileMode(folder, UserOnlyFolder);
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, created user-only,
    /// flushes it to disk, renames it over <paramref name="path"/> and flushes the folder, so the rename itself
    /// survives a power cut. Without <paramref name="replace"/> an existing file wins and false comes back.
    /// </summary>
    public static bool WriteAtomically(string path, ReadOnlySpan<byte> bytes, bool replace)
    {
        var temporary = $"{path}.{Guid.NewGuid():N}.tmp";
        try
        {
            using (var stream = new FileStream(temporary, CreateNewUserOnly()))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (!replace && File.Exists(path)) return false;
            File.Move(temporary, path, overwrite: replace);
            FlushFolder(Path.GetDirectoryName(Path.GetFullPath(path))!);
            return true;
        }
        catch (IOException) when (!replace && File.Exists(path))
        {
            // Another writer created the file between the check and the move; its content stands.
            return false;
        }
        finally
        {
            File.Delete(temporary);
        }
    }

    /// <summary>
    /// Deletes the temporary copies of <paramref name="path"/> that a killed writer left behind: they hold
    /// content (a credential, say) that must not outlive its deletion from the real file.
    /// </summary>
    public static void RemoveOrphans(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(folder)) return;
        var name = Path.GetFileName(path);
        foreach (var file in Directory.EnumerateFiles(folder, name + ".*tmp"))
        {
            try
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) < OrphanAge) continue;
                File.Delete(file);
                Log.Info($"Storage: removed the temporary file {file} left by an interrupted write");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Storage: cannot remove the temporary file {file}: {e.Message}");
            }
        }
    }

    static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        var descriptor = open(folder, ReadOnlyDirectory);
        if (descriptor < 0) return;
        fsync(descriptor);
        close(descriptor);
    }

    static FileStreamOptions CreateNewUserOnly()
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        // Created with the mode, not chmod-ed afterwards, so the bytes are never readable by others.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnlyFile;
        return options;
    }

    // O_RDONLY | O_DIRECTORY on Linux.
    const int ReadOnlyDirectory = 0x10000;

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int fsync(int descriptor);

    [DllImport("libc")]
    static extern int close(int descriptor);
}

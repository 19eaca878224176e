namespace Mirebolt.Platform;

/// <summary>Files and folders that only the user may read, written so that a crash never leaves half a file.</summary>
static class PrivateFiles
{
    const UnixFileMode UserOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    const UnixFileMode UserOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static void EnsureFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
        else Directory.CreateDirectory(folder, UserOnlyFolder);
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to a temporary file beside <paramref name="path"/>, created user-only,
    /// flushes it to disk and renames it over <paramref name="path"/>. Without <paramref name="replace"/> an
    /// existing file wins and false comes back.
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

    static FileStreamOptions CreateNewUserOnly()
    {
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        // Created with the mode, not chmod-ed afterwards, so the bytes are never readable by others.
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UserOnlyFile;
        return options;
    }
}

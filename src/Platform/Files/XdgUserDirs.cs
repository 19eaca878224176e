/*
 * Takes the pictures folder from the first line that assigns the key, unquoted and with a leading
 * $HOME expanded; a missing file, a read error or an unusable value gives Pictures under the
 * user's home.
 */
using Mirebolt.Platform.Logging;

namespace Mirebolt.Platform.Files;

/// <summary>Reads the desktop's user folders from user-dirs.dirs (lines like XDG_PICTURES_DIR="$HOME/Pictures").</summary>
static class XdgUserDirs
{
    const string PicturesKey = "XDG_PICTURES_DIR";

    public static string Pictures(string configHome, string userHome)
    {
        var fallback = Path.Combine(userHome, "Pictures");
        var file = Path.Combine(configHome, "user-dirs.dirs");
        if (!File.Exists(file)) return fallback;
        try
        {
            // Lines are read lazily, so a read error can surface mid-loop, inside the try.
            foreach (var line in File.ReadLines(file))
            {
                var value = ValueOf(line.Trim(), PicturesKey);
                if (value == null) continue;
                var path = Expand(value, userHome);
                // Pointing at the home folder itself means the folder is switched off.
                return path == null || PathsEqual(path, userHome) ? fallback : path;
            }
        }
        catch (IOException e)
        {
            Log.Warning($"Cartelle: {file} illeggibile ({e.Message})");
        }
        return fallback;
    }

    static string? ValueOf(string line, string key)
    {
        if (!line.StartsWith(key + "=", StringComparison.Ordinal)) return null;
        var value = line[(key.Length + 1)..].Trim();
        // The length check keeps a lone quote from counting as both ends, where the slice would
        // throw.
        return value.Length >= 2 && value[0] == '"' && value[^1] == '"' ? value[1..^1] : value;
    }

    static string? Expand(string value, string userHome)
    {
        // Concatenated because Path.Combine would drop userHome before the rooted rest, "/Pics".
        if (value.StartsWith("$HOME", StringComparison.Ordinal)) return userHome + value["$HOME".Length..];
        return Path.IsPathRooted(value) ? value : null;
    }

    /// <summary>
    /// Trimming lets "$HOME/" match a userHome without the slash.
    /// </summary>
    static bool PathsEqual(string a, string b) =>
        string.Equals(Path.TrimEndingDirectorySeparator(a), Path.TrimEndingDirectorySeparator(b), StringComparison.Ordinal);
}

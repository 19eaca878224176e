/*
 * Reads process facts from the text files and folders of /proc. FindDescendant takes a snapshot of
 * all parent links and then walks it to find a child by its command line, whose id can be passed
 * to ResidentMib and Handles. A process may end between two reads, so a file that has gone or may
 * not be read gives null instead of an exception.
 */
namespace Mirebolt.Bench.Soak;

/// <summary>What /proc tells about a process: its descendants, resident memory and open handles.</summary>
static class ProcessTree
{
    /// <summary>The first descendant of <paramref name="root"/> whose command line holds <paramref name="marker"/>.</summary>
    public static int? FindDescendant(int root, string marker)
    {
        var parents = new Dictionary<int, int>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            if (ParentOf(pid) is { } parent) parents[pid] = parent;
        }
        foreach (var (pid, _) in parents)
        {
            // The root itself does not match, even if its own command line holds the marker, as a
            // launcher's may when it is given the program to run as an argument.
            if (!Descends(pid, root, parents)) continue;
            // The kernel separates arguments with NUL characters; as spaces, they let a marker
            // span several arguments.
            var command = Read($"/proc/{pid}/cmdline")?.Replace('\0', ' ') ?? "";
            if (command.Contains(marker, StringComparison.Ordinal)) return pid;
        }
        return null;
    }

    public static double? ResidentMib(int pid)
    {
        var line = Read($"/proc/{pid}/status")?.Split('\n').FirstOrDefault(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        // The kernel gives the figure in kB, so "VmRSS: 204800 kB" becomes 200 MiB. A process
        // without this line, such as one that has exited but is not yet reaped, gives null.
        return line == null ? null : long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
    }

    public static int? Handles(int pid)
    {
        try
        {
            return Directory.GetFiles($"/proc/{pid}/fd").Length;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>
    /// Follows parent links upwards until it meets the root. With 30 under 20 and 20 under 10,
    /// process 30 descends from 10 in two steps. The limit of 64 steps ends the walk even if ids
    /// reused during the snapshot form a loop.
    /// </summary>
    static bool Descends(int pid, int root, Dictionary<int, int> parents)
    {
        for (var steps = 0; steps < 64 && parents.TryGetValue(pid, out var parent); steps++)
        {
            if (parent == root) return true;
            pid = parent;
        }
        return false;
    }

    static int? ParentOf(int pid)
    {
        // "pid (name) state ppid ...": the name may hold spaces and brackets, so read after the last ')'.
        var stat = Read($"/proc/{pid}/stat");
        if (stat == null) return null;
        // For "12 (a b) S 7 ..." the fields start at "S", so index 1 is the parent, 7.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        return int.TryParse(fields[1], out var parent) ? parent : null;
    }

    static string? Read(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}

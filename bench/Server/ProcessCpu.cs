using System.Globalization;

namespace Mirebolt.Bench.Server;

/// <summary>CPU time used by process trees, read from /proc: what a side of the comparison cost, whatever else the machine runs.</summary>
static class ProcessCpu
{
    // Linux reports times in clock ticks, 100 a second on every platform .NET runs on.
    const double TicksPerSecond = 100;

    /// <summary>User and system seconds of the given processes and all their descendants, as now.</summary>
    public static double Seconds(IEnumerable<int> roots)
    {
        var parents = new Dictionary<int, int>();
        var ticks = new Dictionary<int, long>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid) || Stat(pid) is not { } stat)
            {
                continue;
            }
            parents[pid] = stat.Parent;
            ticks[pid] = stat.Ticks;
        }
        var wanted = new HashSet<int>(roots);
        bool Within(int pid)
        {
            for (var p = pid; p > 1; p = parents.GetValueOrDefault(p, 1))
            {
                if (wanted.Contains(p))
                {
                    return true;
                }
            }
            return false;
        }
        return ticks.Where(t => Within(t.Key)).Sum(t => t.Value) / TicksPerSecond;
    }

    static (int Parent, long Ticks)? Stat(int pid)
    {
        try
        {
            var text = File.ReadAllText($"/proc/{pid}/stat");
            // The command name may hold spaces and parentheses: the fields start after its last ')'.
            var fields = text[(text.LastIndexOf(')') + 2)..].Split(' ');
            return (int.Parse(fields[1], CultureInfo.InvariantCulture),
                long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null; // it ended meanwhile
        }
    }
}

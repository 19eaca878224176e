using System.Collections.Concurrent;

namespace Mirebolt.ContentServer.Hosting;

/// <summary>
/// Requests refused for their rate (429) are counted and logged once a minute, by route: a flood of refusals is what
/// the limits are for, and a line for each would fill the disk instead.
/// </summary>
public sealed class RefusalTally : IDisposable
{
    static readonly TimeSpan Period = TimeSpan.FromMinutes(1);
    readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);
    readonly ILogger<RefusalTally> _log;
    readonly Timer _timer;

    public RefusalTally(ILogger<RefusalTally> log)
    {
        _log = log;
        _timer = new Timer(_ => Flush(), null, Period, Period);
    }

    /// <summary>Counts one refusal of the route (its pattern, so the keys stay few whatever the callers send).</summary>
    public void Count(string route) => _counts.AddOrUpdate(route, 1, (_, n) => n + 1);

    /// <summary>Logs what was counted since the last line, if anything, and starts counting again.</summary>
    public void Flush()
    {
        var counted = new List<(string Route, int Count)>();
        foreach (var route in _counts.Keys)
        {
            if (_counts.TryRemove(route, out var count))
            {
                counted.Add((route, count));
            }
        }
        if (counted.Count > 0)
        {
            _log.LogWarning("Refused with 429 since the last count: {Total} requests ({Routes})", counted.Sum(c => c.Count),
                string.Join(", ", counted.OrderByDescending(c => c.Count).Select(c => $"{c.Route} {c.Count}")));
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        Flush();
    }
}

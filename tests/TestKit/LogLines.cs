/*
 * Collects log lines from the moment it is made until it is disposed, which ends its subscription
 * to the static Log event. Lines may come from several threads, so adding and reading share one
 * lock.
 */
using Mirebolt.Platform.Logging;

namespace Mirebolt.TestKit;

/// <summary>The log lines written while it lives.</summary>
public sealed class LogLines : IDisposable
{
    readonly List<(LogLevel Level, string Message)> _lines = [];

    public LogLines() => Log.LineWritten += Add;

    public IReadOnlyList<(LogLevel Level, string Message)> Lines => Snapshot();

    public List<string> Errors => Snapshot().Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();

    public List<string> Warnings => Snapshot().Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList();

    public List<string> All => Snapshot().Select(l => l.Message).ToList();

    void Add(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }

    /// <summary>
    /// Copies under the lock, so callers can enumerate while logging goes on.
    /// </summary>
    List<(LogLevel Level, string Message)> Snapshot()
    {
        lock (_lines) return [.. _lines];
    }

    public void Dispose() => Log.LineWritten -= Add;
}

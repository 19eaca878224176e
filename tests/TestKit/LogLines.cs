using Mirebolt.Platform;

namespace Mirebolt.TestKit;

/// <summary>The log lines written while it lives.</summary>
public sealed class LogLines : IDisposable
{
    readonly List<(LogLevel Level, string Text)> _lines = [];

    public LogLines() => Log.LineWritten += Add;

    public List<string> Errors => Snapshot().Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    public List<string> All => Snapshot().Select(l => l.Text).ToList();

    void Add(LogLevel level, string text)
    {
        lock (_lines) _lines.Add((level, text));
    }

    List<(LogLevel Level, string Text)> Snapshot()
    {
        lock (_lines) return [.. _lines];
    }

    public void Dispose() => Log.LineWritten -= Add;
}

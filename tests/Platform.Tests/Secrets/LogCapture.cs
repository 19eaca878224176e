/*
 * Listens to Log.LineWritten from construction until Dispose; an instance that isn't disposed
 * stays subscribed and goes on collecting.
 */
using Mirebolt.Platform;

namespace Mirebolt.Platform.Tests.Secrets;

/// <summary>Collects the log lines written while it is alive.</summary>
sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel Level, string Message)> _lines = [];

    public LogCapture() => Log.LineWritten += OnLine;

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            // Returns a copy made under the lock, so callers can enumerate it while another thread
            // logs.
            lock (_lines) return [.. _lines];
        }
    }

    public void Dispose() => Log.LineWritten -= OnLine;

    void OnLine(LogLevel level, string message)
    {
        lock (_lines) _lines.Add((level, message));
    }
}

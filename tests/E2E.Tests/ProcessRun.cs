/*
 * Starts a .NET program through the dotnet command and gathers its standard output and error, as
 * they arrive, into one buffer. The constructor starts the process and the reading; callers may
 * then poll Output and HasExited, or wait with a limit, and must dispose the object to end a
 * process still running.
 */
using System.Diagnostics;
using System.Text;

namespace Mirebolt.E2E.Tests;

/// <summary>A child process whose output is collected; killed with its children when disposed.</summary>
sealed class ProcessRun : IDisposable
{
    readonly Process _process;
    readonly StringBuilder _output = new();

    public ProcessRun(string dll, IEnumerable<string> args, IDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory != null) info.WorkingDirectory = workingDirectory;
        info.ArgumentList.Add(dll);
        foreach (var a in args) info.ArgumentList.Add(a);
        if (environment != null)
            foreach (var (k, v) in environment) info.Environment[k] = v;
        _process = Process.Start(info) ?? throw new InvalidOperationException($"Could not start {dll}.");
        // Both streams are read in the background, so the child can't block on a full pipe. The
        // callbacks run on other threads, hence the lock around the buffer.
        _process.OutputDataReceived += (_, e) => Append(e.Data);
        _process.ErrorDataReceived += (_, e) => Append(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public bool HasExited => _process.HasExited;

    public int? WaitForExit(TimeSpan limit)
    {
        // Null means the limit passed; the process is left running until Dispose.
        if (!_process.WaitForExit(limit)) return null;
        _process.WaitForExit(); // drains the output
        return _process.ExitCode;
    }

    void Append(string? line)
    {
        // A null line marks the end of a stream.
        if (line == null) return;
        lock (_output) _output.AppendLine(line);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.WaitForExit(10_000);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        _process.Dispose();
    }
}

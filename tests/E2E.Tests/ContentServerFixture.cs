using System.Net.Http;

namespace Mirebolt.E2E.Tests;

/// <summary>
/// The reference server on port 5000 (the app's fixed configuration port) with a fresh data folder, seeded once
/// for all scripts; it can be stopped and started again for scripts that need it gone.
/// </summary>
public sealed class ContentServerFixture : IDisposable
{
    public const int Port = 5000;

    readonly string _data = Directory.CreateTempSubdirectory("mirebolt-e2e-server-").FullName;
    ProcessRun? _server;
    string _runningOptions = "";

    public string Log => _server?.Output ?? "";

    public string DataFolder => _data;

    /// <summary>Runs the server with the given extra options, restarting it when it runs with others.</summary>
    public void EnsureRunning(string options = "")
    {
        if (_server is { HasExited: false } && _runningOptions == options) return;
        Stop();
        if (Answers()) throw new InvalidOperationException($"Something else already answers on port {Port}; stop it before the end-to-end tests.");
        _runningOptions = options;
        _server = new ProcessRun(RepoPaths.ServerDll,
            ["--port", Port.ToString(), "--data", _data, .. options.Split(' ', StringSplitOptions.RemoveEmptyEntries)]);
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (DateTime.UtcNow < deadline)
        {
            if (Answers()) return;
            if (_server.HasExited) break;
            Thread.Sleep(250);
        }
        throw new InvalidOperationException("The content server did not come up:\n" + _server.Output);
    }

    public void Stop()
    {
        _server?.Dispose();
        _server = null;
    }

    static bool Answers()
    {
        try
        {
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            return client.GetAsync($"http://127.0.0.1:{Port}/health").Result.IsSuccessStatusCode;
        }
        catch (Exception)
        {
            return false;
        }
    }

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

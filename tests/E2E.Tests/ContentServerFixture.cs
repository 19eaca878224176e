using System.Net.Http;
using Mirebolt.TestKit;

namespace Mirebolt.E2E.Tests;

/// <summary>
/// The reference server on a free port with a fresh data folder, seeded once for all scripts, and the demo's
/// settings pointing the app at it; it can be stopped and started again for scripts that need it gone, started
/// late, or put behind a slow link (the test kit's throttling proxy on that port, the server behind it on its own).
/// </summary>
public sealed class ContentServerFixture : IDisposable
{
    public int Port { get; } = FreePorts.Next();

    /// <summary>Where the server listens while a slow link stands in front of it.</summary>
    public int BehindLinkPort { get; } = FreePorts.Next();

    readonly string _data = Directory.CreateTempSubdirectory("mirebolt-e2e-server-").FullName;

    /// <summary>The demo's deployment settings with this server's port, for the server and the app alike.</summary>
    public string SettingsFile { get; }

    readonly string _settings = Directory.CreateTempSubdirectory("mirebolt-e2e-settings-").FullName;

    public ContentServerFixture() => SettingsFile = DemoDeployment.Write(_settings, Port);
    ProcessRun? _server;
    string _runningOptions = "";
    Task _laterStart = Task.CompletedTask;

    public string Log => _server?.Output ?? "";

    public string DataFolder => _data;

    /// <summary>The slow link in front of the server, while there is one.</summary>
    public ThrottlingProxy? Link { get; private set; }

    /// <summary>
    /// Runs the server with the given extra options, restarting it when it runs with others; with a rate, behind a
    /// link of that many megabits a second and that latency.
    /// </summary>
    public void EnsureRunning(string options = "", double linkMbit = 0, TimeSpan linkLatency = default)
    {
        _laterStart.Wait();
        Run(options, linkMbit, linkLatency);
    }

    void Run(string options, double linkMbit, TimeSpan linkLatency)
    {
        var wanted = linkMbit > 0 ? $"{options} | link {linkMbit} {linkLatency.TotalMilliseconds}" : options;
        if (_server is { HasExited: false } && _runningOptions == wanted) return;
        Stop();
        if (Answers()) throw new InvalidOperationException($"Something else already answers on port {Port}; stop it before the end-to-end tests.");
        _runningOptions = wanted;
        var port = Port;
        var extra = options.Split(' ', StringSplitOptions.RemoveEmptyEntries).ToList();
        if (linkMbit > 0)
        {
            port = BehindLinkPort;
            extra.Add("--behind-proxy");
            Link = new ThrottlingProxy(BehindLinkPort, linkMbit * 1e6, linkLatency, Port);
        }
        _server = new ProcessRun(RepoPaths.ServerDll, ["--port", port.ToString(), "--data", _data, "--deployment", SettingsFile, .. extra]);
        var deadline = DateTime.UtcNow.AddSeconds(120);
        while (DateTime.UtcNow < deadline)
        {
            if (Answers()) return;
            if (_server.HasExited) break;
            Thread.Sleep(250);
        }
        throw new InvalidOperationException("The content server did not come up:\n" + _server.Output);
    }

    /// <summary>Stops the server now and starts it again, as it ran before, after <paramref name="delay"/>.</summary>
    public void StartLater(TimeSpan delay)
    {
        _laterStart.Wait();
        Stop();
        _laterStart = Task.Run(async () =>
        {
            await Task.Delay(delay);
            Run("", 0, TimeSpan.Zero);
        });
    }

    public void Stop()
    {
        _server?.Dispose();
        _server = null;
        Link?.DisposeAsync().AsTask().Wait();
        Link = null;
    }

    bool Answers()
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
        _laterStart.Wait();
        Stop();
        foreach (var folder in new[] { _data, _settings })
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

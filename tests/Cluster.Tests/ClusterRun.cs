using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Mirebolt.Cluster.Tests;

/// <summary>scripts/cluster.sh on a free port with a state folder of its own, stopped again when disposed.</summary>
public sealed class ClusterRun : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromMinutes(3);
    private static readonly TimeSpan StopLimit = TimeSpan.FromMinutes(1);
    private readonly string _state = Path.Combine(Directory.CreateTempSubdirectory("mirebolt-cluster-test-").FullName, "state");

    public ClusterRun(int replicas)
    {
        Port = FreePort();
        Script(StartLimit, "--replicas", replicas.ToString(), "--port", Port.ToString(), "--state", _state, "--no-demo");
        ConnectionString = File.ReadAllText(Path.Combine(_state, "connection")).Trim();
    }

    public int Port { get; }

    public string ConnectionString { get; }

    public int ReplicaPort(int replica) => int.Parse(File.ReadAllText(Path.Combine(_state, $"replica-{replica}.port")));

    /// <summary>SIGKILL: the replica gets no chance to finish anything.</summary>
    public void Kill(int replica)
    {
        using var process = Process.GetProcessById(int.Parse(File.ReadAllText(Path.Combine(_state, $"replica-{replica}.pid"))));
        process.Kill();
        process.WaitForExit();
    }

    public void Restart(int replica) => Script(StartLimit, "--start-replica", replica.ToString(), "--state", _state);

    public void Dispose()
    {
        Script(StopLimit, "--stop", "--state", _state);
        Directory.Delete(Path.GetDirectoryName(_state)!, recursive: true);
    }

    private static void Script(TimeSpan limit, params string[] args)
    {
        var start = new ProcessStartInfo("bash", [Path.Combine(RepoRoot, "scripts", "cluster.sh"), .. args])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.Environment["MIREBOLT_SERVER_DLL"] = ServerDll;
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"cluster.sh {string.Join(' ', args)} took longer than {limit}");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"cluster.sh {string.Join(' ', args)} failed:\n{output.Result}\n{errors.Result}");
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static string ServerDll
    {
        get
        {
            var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            return Path.Combine(RepoRoot, "src", "ContentServer", "bin", configuration, "net10.0", "Mirebolt.ContentServer.dll");
        }
    }

    private static string RepoRoot
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                if (File.Exists(Path.Combine(dir.FullName, "Mirebolt.slnx")))
                {
                    return dir.FullName;
                }
            }
            throw new DirectoryNotFoundException("The repository root (Mirebolt.slnx) was not found above the test folder.");
        }
    }
}

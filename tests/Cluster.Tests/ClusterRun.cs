/*
 * Runs a real cluster for a test by calling the project's shell scripts and sending signals to its
 * processes. The constructor returns once the start script has succeeded; after that the state
 * folder is the link to the cluster, as ports, process ids and the database folder are read from
 * its files when needed. Scripts and signals go through Run, which bounds their time and throws on
 * failure. Health checks go over HTTP instead and report failure as a result.
 */
using System.Diagnostics;
using Mirebolt.TestKit;

namespace Mirebolt.Cluster.Tests;

/// <summary>scripts/cluster.sh on a free port with a state folder of its own, stopped again when disposed.</summary>
public sealed class ClusterRun : IDisposable
{
    static readonly TimeSpan StartLimit = TimeSpan.FromMinutes(3);
    static readonly TimeSpan StopLimit = TimeSpan.FromMinutes(1);
    /// <summary>
    /// A child of a fresh temporary folder, so runs never share state; Dispose deletes the parent
    /// as well.
    /// </summary>
    readonly string _state = Path.Combine(Directory.CreateTempSubdirectory("mirebolt-cluster-test-").FullName, "state");

    public ClusterRun(int replicas)
    {
        Port = FreePorts.Next();
        Script(StartLimit, "--replicas", replicas.ToString(), "--port", Port.ToString(), "--state", _state, "--no-demo");
    }

    public int Port { get; }

    /// <summary>The database's current connection string (its own folder's, which a restart may rewrite).</summary>
    public string ConnectionString => File.ReadAllText(Path.Combine(PostgresFolder, "connection")).Trim();

    /// <summary>
    /// Read from the file at each call, so a port rewritten by a restart is picked up.
    /// </summary>
    public int ReplicaPort(int replica) => int.Parse(File.ReadAllText(Path.Combine(_state, $"replica-{replica}.port")));

    /// <summary>SIGKILL: the replica gets no chance to finish anything.</summary>
    public void Kill(int replica)
    {
        using var process = Process.GetProcessById(int.Parse(File.ReadAllText(Path.Combine(_state, $"replica-{replica}.pid"))));
        // Waiting for the exit means the replica is really gone when Kill returns, and a test can
        // count on that at once.
        process.Kill();
        process.WaitForExit();
    }

    /// <summary>
    /// Only the state folder is passed besides the number, so it must be the folder this cluster
    /// was started with.
    /// </summary>
    public void Restart(int replica) => Script(StartLimit, "--start-replica", replica.ToString(), "--state", _state);

    /// <summary>What cluster.sh status tells.</summary>
    public string Status() => Script(StopLimit, "status", "--state", _state);

    /// <summary>SIGSTOP: the replica keeps its connections open and answers nothing, as a hung process does.</summary>
    public void Pause(int replica) => Signal("STOP", ReplicaPid(replica));

    /// <summary>
    /// Undoes Pause; the pid file must still name the same process.
    /// </summary>
    public void Resume(int replica) => Signal("CONT", ReplicaPid(replica));

    /// <summary>SIGKILL to nginx's master and workers (its process group), as when its service dies.</summary>
    public void KillNginx() => Run(StopLimit, "kill", "-KILL", "--", "-" + File.ReadAllText(Path.Combine(_state, "nginx.pid")).Trim());

    /// <summary>Stops the database the project's way; its callers are cut off until <see cref="StartDatabase"/>.</summary>
    public void StopDatabase() => Run(StopLimit, "bash", Path.Combine(RepoRoot, "scripts", "postgres.sh"), "stop", PostgresFolder);

    /// <summary>
    /// Uses the same folder as StopDatabase, so the database comes back with the data it had.
    /// </summary>
    public void StartDatabase() => Run(StartLimit, "bash", Path.Combine(RepoRoot, "scripts", "postgres.sh"), "start", PostgresFolder);

    /// <summary>Waits (bounded) until the balancer answers its health check again; returns whether it did.</summary>
    public async Task<bool> WaitHealthy(TimeSpan limit)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        // The limit is checked before an attempt, not during it, so one that begins just in time
        // may run 2 seconds more: a limit of 30 s can take a little over 32.
        while (clock.Elapsed < limit)
        {
            if (await Answers(http, Port))
            {
                return true;
            }
            await Task.Delay(250);
        }
        return false;
    }

    /// <summary>The replicas that do not answer their own health check as ready.</summary>
    public async Task<List<int>> ReplicasDown()
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var down = new List<int>();
        // Replicas are numbered from 1 and the first missing port file ends the search, so numbers
        // must have no gap. A killed replica is still listed as down as long as its port file
        // remains.
        for (var replica = 1; File.Exists(Path.Combine(_state, $"replica-{replica}.port")); replica++)
        {
            if (!await Answers(http, ReplicaPort(replica)))
            {
                down.Add(replica);
            }
        }
        return down;
    }

    public void Dispose()
    {
        // Stop has to come before the delete, because the script is pointed at the state folder to
        // find what to stop. If it fails, the exception leaves the folder in place.
        Script(StopLimit, "--stop", "--state", _state);
        Directory.Delete(Path.GetDirectoryName(_state)!, recursive: true);
    }

    string PostgresFolder => File.ReadAllText(Path.Combine(_state, "postgres-dir")).Trim();

    int ReplicaPid(int replica) => int.Parse(File.ReadAllText(Path.Combine(_state, $"replica-{replica}.pid")));

    /// <summary>
    /// False covers a refused connection, an error status and a timeout. The timeout, raised as
    /// TaskCanceledException, is how a paused replica shows up, since its port still accepts
    /// connections.
    /// </summary>
    static async Task<bool> Answers(HttpClient http, int port)
    {
        try
        {
            using var response = await http.GetAsync($"http://127.0.0.1:{port}/health");
            return response.IsSuccessStatusCode;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return false;
        }
    }

    /// <summary>
    /// kill exits with an error when the process does not exist, so a stale pid throws from Run.
    /// </summary>
    static void Signal(string signal, int pid) => Run(StopLimit, "kill", "-" + signal, pid.ToString());

    static string Script(TimeSpan limit, params string[] args) =>
        Run(limit, "bash", [Path.Combine(RepoRoot, "scripts", "cluster.sh"), .. args]);

    static string Run(TimeSpan limit, string program, params string[] args)
    {
        var start = new ProcessStartInfo(program, args)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // Set for every command; the scripts and the servers they start inherit it, so the cluster
        // runs the build found by ServerDll.
        start.Environment["MIREBOLT_SERVER_DLL"] = ServerDll;
        using var process = Process.Start(start)!;
        // Both streams are read from the start, since a child that fills an unread pipe would
        // block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(limit))
        {
            // The script may have started children of its own, so the whole tree is killed and not
            // just the shell.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} took longer than {limit}");
        }
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed:\n{output.Result}\n{errors.Result}");
        }
        // Result waits for the end of the stream, not just for the exit, so processes a script
        // leaves running must not keep its output open.
        return output.Result;
    }

    static string ServerDll
    {
        get
        {
            // Follows the build of the tests: a base folder with a Release segment picks the
            // Release server, anything else Debug. That server must already be built.
            var configuration = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            return Path.Combine(RepoRoot, "src", "ContentServer", "bin", configuration, "net10.0", "Mirebolt.ContentServer.dll");
        }
    }

    internal static string RepoRoot
    {
        get
        {
            // Climbs from the folder of the test binaries until a folder holds the solution file,
            // so the working directory does not matter.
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

/*
 * Starts a cluster through a shell script and a single server on the same database, and tells
 * callers their addresses and process ids. The constructor does everything in order: cluster,
 * catalogue, single server, health check. The script leaves files in a state folder under a
 * temporary root, and the later steps and the process lists read them. Dispose takes it all down
 * and deletes the root, so the addresses and process lists are of use only before that.
 */
using System.Diagnostics;
using System.Globalization;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.Bench.Server;

/// <summary>
/// The cluster (replicas behind nginx, started by scripts/cluster.sh) beside one server on the same PostgreSQL
/// database, measured in alternate rounds in one run: requests per CPU-second of each side (its server processes,
/// nginx and the database together), so the ratio says what a core buys on either road.
/// </summary>
sealed class ClusterComparison : IDisposable
{
    const int ClusterPort = 5000;
    const int SinglePort = 5100;
    readonly string _root = Directory.CreateTempSubdirectory("mirebolt-cluster-bench-").FullName;
    readonly Process _single;

    public ClusterComparison(int replicas)
    {
        Script("--replicas", replicas.ToString(CultureInfo.InvariantCulture), "--port", ClusterPort.ToString(CultureInfo.InvariantCulture), "--no-demo");
        // The script must have finished first, since this file is read from its state folder.
        var connection = File.ReadAllText(State("connection")).Trim();
        // Seeded before the single server starts, and the database is closed again at the end of
        // this block. Both sides then answer from the same catalogue.
        using (var database = ContentDatabase.Open(new ServerOptions { Database = connection, DataFolder = _root }))
        {
            BenchCatalogue.Seed(database, database.OpenMedia(new ServerOptions { Database = connection, DataFolder = _root }));
        }
        var start = new ProcessStartInfo("dotnet",
            [File.ReadAllText(State("dll")).Trim(), "--port", SinglePort.ToString(CultureInfo.InvariantCulture), "--bind", "127.0.0.1",
             "--data", Path.Combine(_root, "single"), "--no-demo"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // The connection goes through the environment, not the arguments, and points the single
        // server at the cluster's database.
        start.Environment[CommandLine.DatabaseVariable] = connection;
        _single = Process.Start(start)!;
        // The output is read and dropped: a redirected pipe that nobody empties fills up and would
        // block the server in the middle of a measurement.
        _single.OutputDataReceived += (_, _) => { };
        _single.ErrorDataReceived += (_, _) => { };
        _single.BeginOutputReadLine();
        _single.BeginErrorReadLine();
        WaitHealthy(SinglePort);
    }

    public string ClusterUrl => $"http://127.0.0.1:{ClusterPort}/";
    public string SingleUrl => $"http://127.0.0.1:{SinglePort}/";

    /// <summary>The processes that serve the cluster's requests: its replicas and nginx; the database is counted apart.</summary>
    public IEnumerable<int> ClusterProcesses() =>
        Directory.GetFiles(Path.Combine(_root, "state"), "replica-*.pid").Append(State("nginx.pid"))
            .Select(f => int.Parse(File.ReadAllText(f).Trim(), CultureInfo.InvariantCulture));

    public IEnumerable<int> SingleProcesses() => [_single.Id];

    public IEnumerable<int> DatabaseProcesses()
    {
        var postgres = File.ReadAllText(State("postgres-dir")).Trim();
        // The first line of postmaster.pid is the id of the main PostgreSQL process. Its backends
        // are children of it, so ProcessCpu counts them too.
        return [int.Parse(File.ReadLines(Path.Combine(postgres, "data", "postmaster.pid")).First(), CultureInfo.InvariantCulture)];
    }

    public void Dispose()
    {
        // The single server goes first, because it uses the cluster's database and keeps its data
        // under the root. The root can be deleted only after the script has stopped the cluster,
        // whose state lies there as well.
        _single.Kill();
        _single.WaitForExit();
        _single.Dispose();
        Script("--stop");
        Directory.Delete(_root, recursive: true);
    }

    string State(string name) => Path.Combine(_root, "state", name);

    void Script(params string[] args)
    {
        var start = new ProcessStartInfo("bash", [Path.Combine(RepoRoot(), "scripts", "cluster.sh"), .. args, "--state", Path.Combine(_root, "state")])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        using var process = Process.Start(start)!;
        // Both streams are read while the script runs; waiting first could hang once either pipe
        // was full.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(5)) || process.ExitCode != 0)
        {
            throw new InvalidOperationException($"cluster.sh {string.Join(' ', args)} failed:\n{output.Result}\n{errors.Result}");
        }
    }

    static void WaitHealthy(int port)
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            try
            {
                // Result wraps a refused connection or a timeout in an AggregateException, which
                // is caught below and counts as not ready yet. An unsuccessful status also leads
                // to another try after 200 ms, for up to two minutes.
                if (http.GetAsync($"http://127.0.0.1:{port}/health").Result.IsSuccessStatusCode)
                {
                    return;
                }
            }
            catch (AggregateException)
            {
            }
            Thread.Sleep(200);
        }
        throw new TimeoutException($"the single server on port {port} did not start");
    }

    static string RepoRoot()
    {
        // Climbs from the folder of the built bench until the solution file appears, so the
        // current directory does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Mirebolt.slnx")))
            {
                return dir.FullName;
            }
        }
        throw new DirectoryNotFoundException("The repository root (Mirebolt.slnx) was not found above the bench.");
    }
}

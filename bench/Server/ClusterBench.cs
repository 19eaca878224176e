/*
 * Measures two catalogue calls against a cluster and a single server, and prints a table and a
 * one-line summary. ClusterComparison starts both sides and names their processes, Load sends the
 * requests, and ProcessCpu is read before and after each measured stretch. Each Side adds up its
 * figures over the rounds of one call, and the ratios are computed only after the last round. The
 * exit code is 0 only if no measured request failed.
 */
using System.Globalization;

namespace Mirebolt.Bench.Server;

/// <summary>The cluster against one server on its database, round after round, each side's CPU time counted apart.</summary>
static class ClusterBench
{
    sealed class Side(string name, HttpClient http, Func<IEnumerable<int>> processes)
    {
        public string Name { get; } = name;
        public HttpClient Http { get; } = http;
        public Func<IEnumerable<int>> Processes { get; } = processes;
        /// <summary>
        /// Requests, Errors, Seconds and CpuSeconds are sums over the rounds, while P99s keeps one
        /// value per round so that a median can be taken.
        /// </summary>
        public long Requests;
        public long Errors;
        public double Seconds;
        public double CpuSeconds;
        public readonly List<double> P99s = [];
    }

    public static async Task<int> Run(int replicas, int connections, TimeSpan warmUp, TimeSpan measure, int rounds)
    {
        using var comparison = new ClusterComparison(replicas);
        // The connection limit equals the number of load workers, so a worker does not queue in
        // the client for a free connection.
        HttpClient Client(string url) => new(new SocketsHttpHandler { MaxConnectionsPerServer = connections })
        {
            BaseAddress = new Uri(url),
            Timeout = TimeSpan.FromSeconds(30),
        };
        var calls = new[] { ("contenuti", "api/contenuti", BenchCatalogue.ContentsForm), ("marker", "api/marker", BenchCatalogue.MarkersForm) };
        var rows = new List<(string Call, Side Single, Side Cluster)>();
        foreach (var (call, path, form) in calls)
        {
            var single = new Side("single", Client(comparison.SingleUrl), comparison.SingleProcesses);
            var cluster = new Side($"{replicas} replicas", Client(comparison.ClusterUrl), comparison.ClusterProcesses);
            for (var round = 0; round < rounds; round++)
            {
                // Alternated, so a change in the machine's load falls on both sides alike.
                foreach (var side in round % 2 == 0 ? new[] { single, cluster } : [cluster, single])
                {
                    // The result is dropped, so errors and latencies during warm-up do not count.
                    await Load.Run(side.Http, path, form, connections, warmUp);
                    // Listed once per round and used for both readings, so that the difference
                    // covers the same root processes. The database is added to either side because
                    // both use it.
                    var processes = side.Processes().Concat(comparison.DatabaseProcesses()).ToList();
                    var cpuBefore = ProcessCpu.Seconds(processes);
                    var result = await Load.Run(side.Http, path, form, connections, measure);
                    side.CpuSeconds += ProcessCpu.Seconds(processes) - cpuBefore;
                    side.Requests += result.Requests;
                    side.Errors += result.Errors;
                    // Turns the rate back into elapsed time: 50,000 requests at 5,000 a second add
                    // 10 s. The floor avoids dividing by zero when nothing was answered, and the
                    // round then adds 0 s.
                    side.Seconds += result.Requests / Math.Max(result.Rps, 1e-9);
                    side.P99s.Add(result.P99Ms);
                }
            }
            rows.Add((call, single, cluster));
        }

        var load = File.ReadAllText("/proc/loadavg").Split(' ')[0];
        Console.WriteLine($"{"call",-10} {"side",-11} {"requests",9} {"errors",7} {"rps",8} {"p99 ms",8} {"cpu s",7} {"req/cpu s",10}   " +
                          $"({connections} connections, {rounds} rounds of {measure.TotalSeconds:F0} s each side, load average {load})");
        foreach (var (call, single, cluster) in rows)
        {
            foreach (var side in new[] { single, cluster })
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{call,-10} {side.Name,-11} {side.Requests,9} {side.Errors,7} {side.Requests / side.Seconds,8:F0} {Median(side.P99s),8:F2} {side.CpuSeconds,7:F1} {PerCpu(side),10:F0}"));
            }
        }
        // Both ratios are cluster over single: a per-core ratio of 1.20 means 20% more requests
        // per CPU-second on the cluster, while a p99 ratio above 1 means it was slower.
        var summary = string.Join(' ', rows.Select(r => string.Create(CultureInfo.InvariantCulture,
            $"{r.Call}_per_core_ratio={PerCpu(r.Cluster) / PerCpu(r.Single):F2} {r.Call}_p99_ratio={Median(r.Cluster.P99s) / Median(r.Single.P99s):F2}")));
        var errors = rows.Sum(r => r.Single.Errors + r.Cluster.Errors);
        Console.WriteLine($"server-cluster: {summary} errors={errors} load={load}");
        return errors == 0 ? 0 : 1;
    }

    /// <summary>
    /// CPU time is counted in hundredths of a second, so a very short run may read zero; the floor
    /// of one tick keeps the division finite.
    /// </summary>
    static double PerCpu(Side side) => side.Requests / Math.Max(side.CpuSeconds, 0.01);

    /// <summary>
    /// Takes the upper middle value for an even count: index 1 of 3 values, index 2 of 4. An empty
    /// list throws, so at least one round must have run.
    /// </summary>
    static double Median(List<double> values) => values.Order().ElementAt(values.Count / 2);
}

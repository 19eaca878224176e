using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Mirebolt.Bench.Server;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Storage;

// Requests per second and p99 latency of the two heaviest catalogue calls, 64 loopback connections, 10 s each:
// against a server of its own on SQLite, or with --target URL against a running one (a cluster's balancer), whose
// database MIREBOLT_DATABASE (or --database) names so the bench catalogue can be written into it first.
// --cluster [N] starts scripts/cluster.sh (N replicas, 3 by default; it binds port 5000, so run it in a network
// namespace of its own) and one server beside it on the same database, and compares them per CPU-second.
// --smoke measures for a second, to show the bench runs.
const int Connections = 64;
var smoke = args.Contains("--smoke");
var measure = TimeSpan.FromSeconds(smoke ? 1 : 10);
var warmUp = TimeSpan.FromSeconds(smoke ? 0.5 : 2);

string? target = null;
int? cluster = null;
var database = Environment.GetEnvironmentVariable(CommandLine.DatabaseVariable);
for (var i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--target" when i + 1 < args.Length:
            target = args[++i];
            break;
        case "--database" when i + 1 < args.Length:
            database = args[++i];
            break;
        case "--cluster":
            cluster = i + 1 < args.Length && int.TryParse(args[i + 1], out var replicas) ? replicas : 3;
            i += i + 1 < args.Length && int.TryParse(args[i + 1], out _) ? 1 : 0;
            break;
        case "--smoke":
            break;
        default:
            Console.Error.WriteLine("usage: bench/Server [--smoke] [--target URL [--database CONNECTION] | --cluster [REPLICAS]]");
            return 2;
    }
}

if (cluster is { } replicaCount)
{
    return await ClusterBench.Run(replicaCount, Connections, warmUp, measure, rounds: smoke ? 1 : 3);
}

WebApplication? app = null;
var dataFolder = Path.Combine(Path.GetTempPath(), "mirebolt-server-bench-" + Guid.NewGuid().ToString("N"));
if (target is null)
{
    app = ContentServerHost.Build(new ServerOptions { Port = 0, DataFolder = dataFolder, SeedDemo = false }, LogLevel.Warning);
    BenchCatalogue.Seed(app.Services.GetRequiredService<ContentDatabase>(), app.Services.GetRequiredService<MediaStore>());
    await ContentServerHost.StartAsync(app);
    target = $"http://127.0.0.1:{ContentServerHost.ListeningPort(app)}/";
}
else if (!string.IsNullOrEmpty(database))
{
    using var shared = ContentDatabase.Open(new ServerOptions { Database = database, DataFolder = dataFolder });
    BenchCatalogue.Seed(shared, shared.OpenMedia(new ServerOptions { Database = database, DataFolder = dataFolder }));
}

using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Connections })
{
    BaseAddress = new Uri(target.EndsWith('/') ? target : target + "/"),
    Timeout = TimeSpan.FromSeconds(30),
};

var results = new List<(string Name, Load.Result Result)>();
foreach (var (name, path, form) in new[]
         {
             ("contenuti", "api/contenuti", BenchCatalogue.ContentsForm),
             ("marker", "api/marker", BenchCatalogue.MarkersForm),
         })
{
    await Load.Run(http, path, form, Connections, warmUp);
    results.Add((name, await Load.Run(http, path, form, Connections, measure)));
}

if (app is not null)
{
    await app.StopAsync();
    await app.DisposeAsync();
    Directory.Delete(dataFolder, recursive: true);
}

Console.WriteLine($"{"call",-10} {"requests",10} {"errors",7} {"rps",10} {"p50 ms",8} {"p99 ms",8}   ({http.BaseAddress}, {Connections} connections, {measure.TotalSeconds:F0} s, {BenchCatalogue.Markers} markers, {BenchCatalogue.Contents} contents)");
foreach (var (name, r) in results)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-10} {r.Requests,10} {r.Errors,7} {r.Rps,10:F0} {r.P50Ms,8:F2} {r.P99Ms,8:F2}"));
}
var c = results[0].Result;
var m = results[1].Result;
var errors = c.Errors + m.Errors;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"server: contenuti_rps={c.Rps:F0} contenuti_p99_ms={c.P99Ms:F2} marker_rps={m.Rps:F0} marker_p99_ms={m.P99Ms:F2} errors={errors}"));
return errors == 0 ? 0 : 1;

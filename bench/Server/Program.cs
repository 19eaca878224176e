using System.Globalization;
using Microsoft.Extensions.Logging;
using Mirebolt.Bench.Server;
using Mirebolt.ContentServer.Hosting;

// Requests per second and p99 latency of the two heaviest catalogue calls, 64 loopback connections, 10 s each.
const int Connections = 64;
var measure = TimeSpan.FromSeconds(10);
var warmUp = TimeSpan.FromSeconds(2);

var dataFolder = Path.Combine(Path.GetTempPath(), "mirebolt-server-bench-" + Guid.NewGuid().ToString("N"));
var app = ContentServerHost.Build(new ServerOptions { Port = 0, DataFolder = dataFolder, SeedDemo = false }, LogLevel.Warning);
BenchCatalogue.Seed(app.Services);
await ContentServerHost.StartAsync(app);
var port = ContentServerHost.ListeningPort(app);

using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = Connections })
{
    BaseAddress = new Uri($"http://127.0.0.1:{port}/"),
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

await app.StopAsync();
await app.DisposeAsync();
Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
Directory.Delete(dataFolder, recursive: true);

Console.WriteLine($"{"call",-10} {"requests",10} {"errors",7} {"rps",10} {"p50 ms",8} {"p99 ms",8}   ({Connections} connections, {measure.TotalSeconds:F0} s, {BenchCatalogue.Markers} markers, {BenchCatalogue.Contents} contents)");
foreach (var (name, r) in results)
{
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{name,-10} {r.Requests,10} {r.Errors,7} {r.Rps,10:F0} {r.P50Ms,8:F2} {r.P99Ms,8:F2}"));
}
var c = results[0].Result;
var m = results[1].Result;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"server: contenuti_rps={c.Rps:F0} contenuti_p99_ms={c.P99Ms:F2} marker_rps={m.Rps:F0} marker_p99_ms={m.P99Ms:F2}"));
return c.Errors + m.Errors == 0 ? 0 : 1;

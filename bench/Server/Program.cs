using System.Diagnostics;
using System.Globalization;
using System.Text;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Security;
using Mirebolt.ContentServer.Storage;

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

/// <summary>A catalogue the size of a large customer's, written straight into the stores.</summary>
internal static class BenchCatalogue
{
    public const int Markers = 40;
    public const int Contents = 200;
    private const string Key = "bench-key";
    private const string Secret = "bench-secret";
    private const int Application = 7;

    public static readonly (string, string)[] MarkersForm = [.. KeyFields(), ("categoria", "")];
    public static readonly (string, string)[] ContentsForm = [.. KeyFields(), ("piattaforma", B64("android")), ("categoria", "")];

    public static void Seed(IServiceProvider services)
    {
        var media = services.GetRequiredService<MediaLibrary>();
        File.WriteAllBytes(media.FullPath("page.png"), [1]);
        var markers = Enumerable.Range(0, Markers)
            .Select(i => new MarkerDraft($"pagina{i}", $"pagina{i}.png", "bench", "", "page.png", 1, 5)).ToList();
        string[] kinds = ["video", "immagine", "link", "testo", "asset"];
        var contents = Enumerable.Range(0, Contents).Select(i => new ContentDraft($"pagina{i % Markers}", kinds[i % kinds.Length],
            kinds[i % kinds.Length] == "link" ? null : $"file{i}.bin", kinds[i % kinds.Length] == "link" ? $"https://example.org/{i}" : null,
            null, i % 2 == 0 ? "it" : "en", i % 7 == 0, "1")).ToList();
        var configuration = new ConfigurationRecord(0, "bench", "Bench", null, Key, Secret, Application, "salt", true, true, false, true,
            "it", ["it", "en"], false, false, true, false, null);
        services.GetRequiredService<CatalogueWriter>().Write(new CatalogueDraft(configuration, 1, [], markers, [], contents));
        services.GetRequiredService<CatalogueStore>().AddClient("client", Tokens.Hash("client-secret"));
    }

    private static (string, string)[] KeyFields() =>
        [("key", B64(Key)), ("secretkey", B64(Secret)), ("applicazione", B64(Application.ToString(CultureInfo.InvariantCulture)))];

    private static string B64(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text));
}

/// <summary>Closed-loop load: each connection sends its next request when the last one has been answered.</summary>
internal static class Load
{
    public sealed record Result(long Requests, long Errors, double Rps, double P50Ms, double P99Ms);

    public static async Task<Result> Run(HttpClient http, string path, (string, string)[] form, int connections, TimeSpan duration)
    {
        var fields = form.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2)).ToArray();
        var clock = Stopwatch.StartNew();
        var workers = Enumerable.Range(0, connections).Select(_ => Task.Run(async () =>
        {
            var latencies = new List<long>(4096);
            long errors = 0;
            while (clock.Elapsed < duration)
            {
                var started = Stopwatch.GetTimestamp();
                using var response = await http.PostAsync(path, new FormUrlEncodedContent(fields));
                await response.Content.ReadAsByteArrayAsync();
                latencies.Add(Stopwatch.GetTimestamp() - started);
                if (!response.IsSuccessStatusCode)
                {
                    errors++;
                }
            }
            return (latencies, errors);
        })).ToArray();
        var done = await Task.WhenAll(workers);
        var elapsed = clock.Elapsed.TotalSeconds;
        var all = done.SelectMany(d => d.latencies).Order().ToArray();
        double Ms(double quantile) => all.Length == 0 ? 0 : all[(int)Math.Min(all.Length - 1, quantile * all.Length)] * 1000.0 / Stopwatch.Frequency;
        return new Result(all.Length, done.Sum(d => d.errors), all.Length / elapsed, Ms(0.50), Ms(0.99));
    }
}

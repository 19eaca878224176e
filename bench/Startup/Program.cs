using System.Globalization;
using Mirebolt.Bench.Startup;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.Platform.Desktop;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Services;

// From choosing a configuration with 20 markers to every marker a ready target, on loopback against the
// reference server (its own port and data folder), against the bare transfer of the same files. --smoke: one run with
// three markers, to check the bench still runs.
var smoke = args.Contains("--smoke");
var markers = smoke ? 3 : 20;
var runs = smoke ? 1 : 3;

PlatformServices.Install(new PlatformServices { ImageCodec = new OpenCvImageCodec() });
var root = Directory.CreateTempSubdirectory("mirebolt-startup-bench-").FullName;
try
{
    var catalogue = Path.Combine(root, "catalogue");
    BenchCatalogue.Write(catalogue, markers);
    var options = new ServerOptions { Port = 0, DataFolder = Path.Combine(root, "server"), SeedDemo = false };
    BenchCatalogue.Publish(options, catalogue);
    var server = ContentServerHost.Build(options, Microsoft.Extensions.Logging.LogLevel.Warning);
    await ContentServerHost.StartAsync(server);
    var url = $"http://127.0.0.1:{ContentServerHost.ListeningPort(server)}/";
    Folders.Configure(FolderLayout.UnderHome(Path.Combine(root, "app")));

    using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(1) };
    var floors = new List<double>();
    var results = new List<StartupResult>();
    var console = Console.Out;
    for (var run = 0; run < runs; run++)
    {
        floors.Add(await TransferFloor.Measure(http, url));
        // The app's information lines would drown the table; its errors still reach the error stream.
        Console.SetOut(TextWriter.Null);
        try
        {
            results.Add(StartupRun.Measure(url, markers));
        }
        finally
        {
            Console.SetOut(console);
        }
    }
    await server.StopAsync();
    await server.DisposeAsync();

    Console.WriteLine($"{"run",-5}{"transfer s",12}{"first target s",16}{"all targets s",15}{"frames",8}   ({markers} markers of {MarkerPage()} px, loopback)");
    for (var i = 0; i < runs; i++)
    {
        var r = results[i];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{i + 1,-5}{floors[i],12:F3}{r.FirstTargetSeconds,16:F3}{r.ReadySeconds,15:F3}{r.Frames,8}"));
    }
    var ready = Median(results.Select(r => r.ReadySeconds));
    var floor = Median(floors);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"median: all targets {ready:F3} s, {ready / floor:F1} x the bare transfer ({floor:F3} s)"));
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"targets: ready_s={ready:F3} markers={markers}"));
}
finally
{
    Folders.Configure(null);
    Directory.Delete(root, recursive: true);
}

static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToList();
    return sorted[sorted.Count / 2];
}

static string MarkerPage() => $"{Mirebolt.ContentServer.Demo.MarkerPageGenerator.Width} x {Mirebolt.ContentServer.Demo.MarkerPageGenerator.Height}";

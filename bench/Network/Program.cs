using System.Globalization;
using Mirebolt.Bench.Network;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.Platform.Desktop;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Services;
using Mirebolt.TestKit;

// From choosing the demo catalogue to every marker a ready target, through a link of 1, 3 and 10 Mbit/s with
// 100 ms latency (the test kit's throttling proxy in front of the reference server), against the transfer floor:
// the bytes the targets need over the link's rate. --smoke runs one fast link, to show the road works.
var smoke = args.Contains("--smoke");
double[] rates = smoke ? [50] : [1, 3, 10];
var latency = TimeSpan.FromMilliseconds(100);

PlatformServices.Install(new PlatformServices { ImageCodec = new OpenCvImageCodec() });
var root = Directory.CreateTempSubdirectory("mirebolt-network-bench-").FullName;
var console = Console.Out;
try
{
    var options = new ServerOptions { Port = 0, DataFolder = Path.Combine(root, "server"), TrustedProxies = ServerOptions.LocalProxy };
    var server = ContentServerHost.Build(options, Microsoft.Extensions.Logging.LogLevel.Warning);
    await ContentServerHost.StartAsync(server);
    var serverUrl = $"http://127.0.0.1:{ContentServerHost.ListeningPort(server)}/";
    using var http = new HttpClient { Timeout = TimeSpan.FromMinutes(2) };
    var (bytes, markers) = await DemoCatalogue.Payload(http, serverUrl, await DemoCatalogue.Configuration(http, serverUrl));

    var rows = new List<(double Mbit, NetworkResult Result, double Floor)>();
    foreach (var mbit in rates)
    {
        await using var proxy = new ThrottlingProxy(ContentServerHost.ListeningPort(server), mbit * 1e6, latency);
        // asked through the link, so every address in the answers leads through it too
        var chosen = await DemoCatalogue.Configuration(http, proxy.Url);
        var floor = bytes * 8 / (mbit * 1e6);
        Folders.Configure(FolderLayout.UnderHome(Path.Combine(root, $"app-{mbit}")));
        // The app's information lines would drown the table; its errors still reach the error stream.
        Console.SetOut(TextWriter.Null);
        try
        {
            rows.Add((mbit, NetworkRun.Measure(chosen, markers, TimeSpan.FromSeconds(floor * 3 + 30)), floor));
        }
        finally
        {
            Console.SetOut(console);
        }
    }
    await server.StopAsync();
    await server.DisposeAsync();

    Console.WriteLine($"{"Mbit/s",-8}{"floor s",9}{"ready s",9}{"ratio",7}{"targets",9}   ({DemoCatalogue.Name}: {markers} markers, {bytes / 1e6:F1} MB, {latency.TotalMilliseconds:F0} ms latency)");
    var summary = new List<string>();
    foreach (var (mbit, result, floor) in rows)
    {
        var ready = result.ReadySeconds is { } s ? s.ToString("F1", CultureInfo.InvariantCulture) : "never";
        var ratio = result.ReadySeconds is { } r ? (r / floor).ToString("F2", CultureInfo.InvariantCulture) : "inf";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{mbit,-8}{floor,9:F1}{ready,9}{ratio,7}{result.Targets + " of " + markers,9}"));
        summary.Add(string.Create(CultureInfo.InvariantCulture, $"ready_s_{mbit}mbit={ready} floor_s_{mbit}mbit={floor:F1} ratio_{mbit}mbit={ratio}"));
    }
    Console.WriteLine("network: " + string.Join(' ', summary));
    if (rows.Any(r => r.Result.ReadySeconds == null)) Environment.ExitCode = smoke ? 1 : 0;
}
finally
{
    Console.SetOut(console);
    Folders.Configure(null);
    Directory.Delete(root, recursive: true);
}

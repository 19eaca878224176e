using System.Diagnostics;
using System.Globalization;
using Mirebolt.Bench.Soak;
using Mirebolt.ContentServer.Hosting;

// The app's contents road in a loop for --minutes N under Xvfb, against the reference server with its demo on port
// 5000 (the app's configuration host), sampling the app's resident memory and open handles; the growth counts only
// after the warm-up.
var minutes = Option("--minutes", 10);
var sampleSeconds = Option("--sample-seconds", 15);
var warmUpMinutes = Math.Max(2, minutes / 10.0);

var root = Directory.CreateTempSubdirectory("mirebolt-soak-").FullName;
var server = ContentServerHost.Build(new ServerOptions { DataFolder = Path.Combine(root, "server") }, Microsoft.Extensions.Logging.LogLevel.Warning);
await ContentServerHost.StartAsync(server);
var script = Path.Combine(root, "soak.script");
File.WriteAllText(script, SoakScript.Text(rounds: (int)minutes * 2 + 10)); // each round takes well over 30 s
var appLog = Path.Combine(root, "app.log");

using var app = StartApp(script, appLog, Path.Combine(root, "home"));
var samples = new List<Sample>();
var clock = Stopwatch.StartNew();
var failure = default(string);
try
{
    var pid = WaitForApp(app);
    while (clock.Elapsed.TotalMinutes < minutes)
    {
        if (app.HasExited || ProcessTree.ResidentMib(pid) is not { } rss || ProcessTree.Handles(pid) is not { } handles)
        {
            failure = "the app ended before the time was up; see " + appLog;
            break;
        }
        samples.Add(new Sample(clock.Elapsed.TotalMinutes, rss, handles));
        Thread.Sleep(TimeSpan.FromSeconds(sampleSeconds));
    }
}
finally
{
    if (!app.HasExited) app.Kill(entireProcessTree: true);
    await server.StopAsync();
}

var rounds = File.Exists(appLog) ? File.ReadLines(appLog).Count(l => l.Contains("Chiamando: api/statistics/like", StringComparison.Ordinal)) : 0;
Console.WriteLine($"{"minute",8} {"rss_mib",10} {"handles",8}");
var shown = Math.Max(1, samples.Count / 20);
for (var i = 0; i < samples.Count; i += shown)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{samples[i].Minutes,8:F1} {samples[i].ResidentMib,10:F1} {samples[i].Handles,8}"));
if (failure != null) Console.Error.WriteLine("soak: " + failure);

var settled = samples.Where(s => s.Minutes >= warmUpMinutes).ToList();
if (settled.Count < 2)
{
    Console.WriteLine($"soak: minutes={minutes} error=too-few-samples rounds={rounds}");
    return 1;
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"soak: minutes={clock.Elapsed.TotalMinutes:F1} rss_start_mib={settled[0].ResidentMib:F1} rss_end_mib={settled[^1].ResidentMib:F1} " +
    $"growth_mib_per_h={Growth.MibPerHour(settled):F2} handles_growth={settled[^1].Handles - settled[0].Handles} rounds={rounds}"));
return failure == null ? 0 : 1;

double Option(string name, double fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
}

static Process StartApp(string script, string log, string home)
{
    // Under a private Xvfb unless a display is there already.
    var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    var start = new ProcessStartInfo(display ? "dotnet" : "xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    var arguments = display ? [] : new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" };
    foreach (var a in arguments.Concat([Path.Combine(AppContext.BaseDirectory, "Mirebolt.dll"),
                 "--settings", Path.Combine(AppContext.BaseDirectory, "demo", "deployment.json"), "--camera", "virtual",
                 "--script", script, "--log", log]))
        start.ArgumentList.Add(a);
    start.Environment["MIREBOLT_HOME"] = home;
    var process = Process.Start(start) ?? throw new InvalidOperationException("the app did not start");
    // Its console lines are in its log already.
    process.OutputDataReceived += (_, _) => { };
    process.ErrorDataReceived += (_, _) => { };
    process.BeginOutputReadLine();
    process.BeginErrorReadLine();
    return process;
}

static int WaitForApp(Process launcher)
{
    for (var i = 0; i < 600; i++)
    {
        if (ProcessTree.FindDescendant(launcher.Id, "Mirebolt.dll") is { } pid) return pid;
        if (launcher.StartInfo.FileName == "dotnet") return launcher.Id;
        Thread.Sleep(100);
    }
    throw new TimeoutException("the app's process did not appear");
}

using System.Diagnostics;
using System.Globalization;
using Mirebolt.Bench.Soak;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.TestKit;

// The app's contents road in a loop for --minutes N under Xvfb, against the reference server with its demo on a
// loopback address of its own, sampling the app's resident memory and open handles; the growth counts only after the
// warm-up. --smoke runs one round and checks that it ran.
var smoke = args.Contains("--smoke");
var minutes = smoke ? 4 : Option("--minutes", 10);
var sampleSeconds = smoke ? 2 : Option("--sample-seconds", 15);
var warmUpMinutes = smoke ? 0 : Math.Max(2, minutes / 10.0);

var root = Directory.CreateTempSubdirectory("mirebolt-soak-").FullName;
var demo = Path.Combine(AppContext.BaseDirectory, "demo");
var host = FreePorts.HostFreeOn(ServerOptions.DefaultPort);
var server = ContentServerHost.Build(new ServerOptions { Bind = host, DataFolder = Path.Combine(root, "server") }, Microsoft.Extensions.Logging.LogLevel.Warning);
await ContentServerHost.StartAsync(server);
var settings = Path.Combine(root, "deployment.json");
File.WriteAllText(settings, DemoSettings.OnHost(Path.Combine(demo, "deployment.json"), host));
var script = Path.Combine(root, "soak.script");
// no round takes less than 10 s, so the rounds outlast the time and the app never idles before the end
File.WriteAllText(script, SoakScript.FromDemo(demo).Text(rounds: smoke ? 1 : (int)(minutes * 6) + 10));
var appLog = Path.Combine(root, "app.log");

using var app = StartApp(settings, script, appLog, Path.Combine(root, "home"));
var samples = new List<Sample>();
var clock = Stopwatch.StartNew();
var failure = default(string);
try
{
    var pid = WaitForApp(app);
    while (clock.Elapsed.TotalMinutes < minutes && !(smoke && RoundEnds(appLog).Count > 0))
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

var ends = RoundEnds(appLog);
var lastRoundAgo = ends.Count > 0 ? (DateTime.Now - ends[^1]).TotalSeconds : double.NaN;
Console.WriteLine($"{"minute",8} {"rss_mib",10} {"handles",8}");
var shown = Math.Max(1, samples.Count / 20);
for (var i = 0; i < samples.Count; i += shown)
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{samples[i].Minutes,8:F1} {samples[i].ResidentMib,10:F1} {samples[i].Handles,8}"));
if (ends.Count == 0) failure ??= "no round was completed; see " + appLog;
// a script that ran out of rounds leaves the app idle and flat, which would hide the growth
else if (!smoke && lastRoundAgo > 120) failure ??= $"the rounds stopped {lastRoundAgo:F0} s before the end; see {appLog}";
if (failure != null) Console.Error.WriteLine("soak: " + failure);

var settled = samples.Where(s => s.Minutes >= warmUpMinutes).ToList();
if (settled.Count < 2)
{
    Console.WriteLine($"soak: minutes={clock.Elapsed.TotalMinutes:F1} error=too-few-samples rounds={ends.Count}");
    return 1;
}
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"soak: minutes={clock.Elapsed.TotalMinutes:F1} rss_start_mib={settled[0].ResidentMib:F1} rss_end_mib={settled[^1].ResidentMib:F1} " +
    $"growth_mib_per_h={Growth.MibPerHour(settled):F2} handles_growth={settled[^1].Handles - settled[0].Handles} rounds={ends.Count} " +
    $"last_round_s_before_end={lastRoundAgo:F0}"));
if (failure == null) Directory.Delete(root, recursive: true);
return failure == null ? 0 : 1;

double Option(string name, double fallback)
{
    var at = Array.IndexOf(args, name);
    return at >= 0 && at + 1 < args.Length ? double.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
}

// The times at which rounds ended, from the app's log lines ("2026-01-31 12:00:00.000 [INFO] ...").
static List<DateTime> RoundEnds(string log)
{
    if (!File.Exists(log)) return [];
    using var reader = new StreamReader(new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
    var ends = new List<DateTime>();
    while (reader.ReadLine() is { } line)
    {
        if (line.Contains(SoakScript.RoundEnd, StringComparison.Ordinal) && line.Length > 23
            && DateTime.TryParseExact(line[..23], "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal, out var at))
            ends.Add(at);
    }
    return ends;
}

static Process StartApp(string settings, string script, string log, string home)
{
    // Under a private Xvfb unless a display is there already.
    var display = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));
    var start = new ProcessStartInfo(display ? "dotnet" : "xvfb-run") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
    var arguments = display ? [] : new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet" };
    foreach (var a in arguments.Concat([Path.Combine(AppContext.BaseDirectory, "Mirebolt.dll"),
                 "--settings", settings, "--camera", "virtual", "--script", script, "--log", log]))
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

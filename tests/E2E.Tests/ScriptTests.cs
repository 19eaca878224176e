using System.Globalization;
using Xunit.Abstractions;

namespace Mirebolt.E2E.Tests;

/// <summary>
/// Runs every e2e/*.script through the app as a user would, under the test command's display. A script's header
/// comments choose its set-up: "# server: none" runs it with the server stopped; "# server-options: ..." runs the
/// server with those extra options (e.g. an injected failure); "# home: NAME" shares the app's data folder with
/// the scripts of the same NAME (they run in file-name order); "# viewed-once: FILE" expects the run to add exactly
/// one view and some viewing time to the server's tables for the content published from FILE; "# after quit: PATH"
/// expects a non-empty file at PATH in the app's home once the app has ended (what the app does as it quits);
/// "# ui-language: en" runs the app in English (Italian otherwise, whatever the machine's locale);
/// "# link: MBIT MS" puts a link of that rate and latency between the app and the server; "# link-cut: TEXT BYTES"
/// cuts, once, the answer to the request naming TEXT after that many bytes (and expects the cut to have happened);
/// "# server: later SECONDS" starts the app with the server down and starts the server that much later.
/// "# window: WxH [WxH ...]" runs it once in a window of each size (otherwise in the default 489 x 870);
/// "# text-scale: N [N ...]" runs it once at each text size, in percent (otherwise at 100).
/// </summary>
/// <remarks>
/// The scripts are dealt into <see cref="Shards"/> test classes that run side by side, each with a server of its
/// own; the scripts sharing a home go to the same one.
/// </remarks>
public abstract class ScriptTests(ContentServerFixture server, ITestOutputHelper output) : IClassFixture<ContentServerFixture>
{
    public const int Shards = 3;
    static readonly Dictionary<string, string> Homes = [];
    const double LimitSeconds = 240;
    const string DefaultWindow = "489x870";

    public static IEnumerable<object[]> Scripts(int shard) =>
        Directory.Exists(RepoPaths.Scripts)
            ? Directory.GetFiles(RepoPaths.Scripts, "*.script").Order(StringComparer.Ordinal)
                .Where((f, _) => ShardOf(f) == shard)
                .SelectMany(f => ListOf(f, "window", DefaultWindow)
                    .SelectMany(w => ListOf(f, "text-scale", "100").Select(t => new object[] { Path.GetFileName(f), w, t })))
            : [];

    /// <summary>A stable shard for the script's home (its own name when it has none), from the letters of the name.</summary>
    static int ShardOf(string path)
    {
        var group = Directive(Header(path), "home") ?? Path.GetFileNameWithoutExtension(path);
        return group.Aggregate(0, (sum, c) => (sum * 31 + c) % 9973) % Shards;
    }

    static IEnumerable<string> ListOf(string path, string directive, string otherwise) =>
        (Directive(Header(path), directive) ?? otherwise).Split(' ', StringSplitOptions.RemoveEmptyEntries);

    static List<string> Header(string path) => File.ReadLines(path).TakeWhile(l => l.StartsWith('#') || l.Trim().Length == 0).ToList();

    static string? Directive(List<string> header, string name) => header.Select(l => l.TrimStart('#').Trim())
        .Where(l => l.StartsWith(name + ":", StringComparison.Ordinal)).Select(l => l[(name.Length + 1)..].Trim()).FirstOrDefault();

    protected void Run(string scriptFile, string window, string textScale)
    {
        var path = Path.Combine(RepoPaths.Scripts, scriptFile);
        var header = Header(path);
        string? Directive(string name) => ScriptTests.Directive(header, name);

        var link = (Directive("link") ?? "0 0").Split(' ');
        var serverMode = (Directive("server") ?? "").Split(' ');
        if (serverMode[0] == "none") server.Stop();
        else server.EnsureRunning(Directive("server-options") ?? "", double.Parse(link[0], CultureInfo.InvariantCulture),
            TimeSpan.FromMilliseconds(double.Parse(link[1], CultureInfo.InvariantCulture)));
        if (serverMode[0] == "later") server.StartLater(TimeSpan.FromSeconds(double.Parse(serverMode[1], CultureInfo.InvariantCulture)));
        var cut = Directive("link-cut")?.Split(' ');
        if (cut != null) server.Link!.CutOnce(cut[0], long.Parse(cut[1], CultureInfo.InvariantCulture));

        var viewed = Directive("viewed-once");
        var before = viewed == null ? null : ServerTables.Of(server.DataFolder, viewed);
        var home = HomeFor(Directive("home"));
        var name = Path.GetFileNameWithoutExtension(scriptFile);
        var log = Path.Combine(home, $"{name}-{window}-{textScale}.log");
        var screenshot = Path.Combine(home, $"{name}-{window}-{textScale}-end.png");
        using var app = new ProcessRun(RepoPaths.AppDll,
            ["--settings", server.SettingsFile, "--camera", "virtual", "--script", path, "--quit-after", LimitSeconds.ToString(),
             "--log", log, "--screenshot", screenshot, "--ui-language", Directive("ui-language") ?? "it", "--window", window, "--text-scale", textScale],
            new Dictionary<string, string> { ["MIREBOLT_HOME"] = home }, workingDirectory: home);
        var code = app.WaitForExit(TimeSpan.FromSeconds(LimitSeconds + 60));
        output.WriteLine(app.Output);

        Assert.True(code.HasValue, $"{scriptFile}: the app did not end");
        Assert.True(code == 0, $"{scriptFile}: exit code {code}\n{Tail(app.Output)}\nserver:\n{Tail(server.Log)}");
        Assert.Contains($"E2E PASS {name}", app.Output);
        if (cut != null) Assert.True(server.Link!.HasCut, $"{scriptFile}: the link never cut the answer to {cut[0]}");
        if (viewed != null)
        {
            var after = ServerTables.Of(server.DataFolder, viewed);
            Assert.True(after.Views - before!.Views == 1, $"{scriptFile}: {after.Views - before.Views} views of {viewed} stored, not one");
            Assert.True(after.Seconds > before.Seconds, $"{scriptFile}: no viewing time of {viewed} stored");
        }
        if (Directive("after quit") is { } left)
        {
            var file = new FileInfo(Path.Combine(home, left));
            Assert.True(file is { Exists: true, Length: > 0 }, $"{scriptFile}: no {left} after the app ended\n{Tail(app.Output)}");
        }
    }

    static string HomeFor(string? shared)
    {
        if (shared == null) return Directory.CreateTempSubdirectory("mirebolt-e2e-home-").FullName;
        lock (Homes)
        {
            if (!Homes.TryGetValue(shared, out var home))
                Homes[shared] = home = Directory.CreateTempSubdirectory($"mirebolt-e2e-{shared}-").FullName;
            return home;
        }
    }

    static string Tail(string text, int lines = 60) => string.Join('\n', text.Split('\n').TakeLast(lines));
}

[TestCaseOrderer("Mirebolt.E2E.Tests.ScriptOrder", "E2E.Tests")]
public sealed class ScriptsFirstShard(ContentServerFixture server, ITestOutputHelper output) : ScriptTests(server, output)
{
    [Theory]
    [MemberData(nameof(Scripts), 0)]
    public void Script_passes(string scriptFile, string window, string textScale) => Run(scriptFile, window, textScale);
}

[TestCaseOrderer("Mirebolt.E2E.Tests.ScriptOrder", "E2E.Tests")]
public sealed class ScriptsSecondShard(ContentServerFixture server, ITestOutputHelper output) : ScriptTests(server, output)
{
    [Theory]
    [MemberData(nameof(Scripts), 1)]
    public void Script_passes(string scriptFile, string window, string textScale) => Run(scriptFile, window, textScale);
}

[TestCaseOrderer("Mirebolt.E2E.Tests.ScriptOrder", "E2E.Tests")]
public sealed class ScriptsThirdShard(ContentServerFixture server, ITestOutputHelper output) : ScriptTests(server, output)
{
    [Theory]
    [MemberData(nameof(Scripts), 2)]
    public void Script_passes(string scriptFile, string window, string textScale) => Run(scriptFile, window, textScale);
}

/*
 * Runs the downloader's routines against a local stub server and real files in a temporary folder.
 * The tests start routines on one shared component, step the world until they finish, then check
 * which callbacks ran, what is left on disk and, for the kept archive, which conditions the server
 * received. The folder layout is global state: the constructor points it into the temporary folder
 * before the downloader is made, and Dispose resets it.
 */
using Mirebolt.App.Tests.Markers;
using Mirebolt.App.net;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Net;
using Mirebolt.TestKit;

namespace Mirebolt.App.Tests.Net;

public sealed class DownloaderTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the world, server and folder exist by
    /// the time the runner object is made.
    /// </summary>
    readonly World _world = new(new SteppingClock());
    readonly StubServer _server = new(FreePorts.Next());
    readonly string _folder = Directory.CreateTempSubdirectory("mirebolt-downloader-").FullName;
    readonly Downloader _downloader;

    public DownloaderTests()
    {
        Folders.Configure(new FolderLayout(Path.Combine(_folder, "data"), Path.Combine(_folder, "cache"), _folder, _folder));
        _downloader = new SceneObject("runner").AddComponent<Downloader>();
    }

    public void Dispose()
    {
        Folders.Configure(null);
        _server.Dispose();
        // The recursive delete comes last, once the layout no longer points into the folder and
        // the server is disposed.
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void Form_post_deletes_the_old_answer_first_so_a_failure_never_hands_back_stale_text()
    {
        // Planted under the same bare name that the post is given, in the cache folder where such
        // a name ends up.
        var stale = Path.Combine(Folders.TemporaryCache, "marker.json");
        File.WriteAllText(stale, "stale");
        _server.Answer("/api/marker", "broken", 500);
        string? done = null, error = null;
        var routine = _downloader.StartRoutine(_downloader.PostDownload("marker.json", _server.BaseUrl + "api/marker", new WebForm(),
            t => done = t, (_, e) => error = e));
        Frames.Until(_world, () => routine.IsFinished);

        Assert.NotNull(error);
        Assert.Null(done);
        // Passes when the file is gone or holds something else, such as the error body; only
        // surviving old text fails.
        Assert.False(File.Exists(stale) && File.ReadAllText(stale) == "stale");
    }

    [Fact]
    public void Form_post_with_an_absolute_path_writes_there_and_a_throwing_callback_is_only_logged()
    {
        var target = Path.Combine(_folder, "elsewhere", "answer.json");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        _server.Answer("/api/contenuti", """{"ok":true}""");
        using var log = new LogLines();
        var routine = _downloader.StartRoutine(_downloader.PostDownload(target, _server.BaseUrl + "api/contenuti", new WebForm(),
            _ => throw new InvalidOperationException("callback broke"), null));
        Frames.Until(_world, () => routine.IsFinished);

        // the message alone, from the routine's own catch: not the engine's report of a routine that threw
        Assert.Equal(["callback broke"], log.Errors);
        Assert.Equal("""{"ok":true}""", File.ReadAllText(target));
        // The leading slash is trimmed because Path.Combine drops the first part when the second
        // is rooted: untrimmed, this would name the target itself, which does exist.
        Assert.False(File.Exists(Path.Combine(Folders.TemporaryCache, target.TrimStart('/'))));
    }

    [Fact]
    public void Two_parent_downloads_at_once_each_report_their_own_url_and_a_404_reports_total_then_error()
    {
        _server.Answer("/a.asset", "aaaa");
        var events = new List<string>();
        var parent = new SceneObject("holder").Transform;
        var fileA = Path.Combine(_folder, "a.asset");
        var fileB = Path.Combine(_folder, "b.asset");
        // Both routines start before the world is stepped, so they overlap on one component and
        // one parent; the file name in each event shows whose callback ran.
        var a = _downloader.StartRoutine(_downloader.GetDownload(parent, fileA, _server.BaseUrl + "a.asset",
            (u, t) => events.Add($"total {Path.GetFileName(u)} {t}"), (u, _) => events.Add($"error {Path.GetFileName(u)}"),
            (_, u, f) => events.Add($"done {Path.GetFileName(u)} {Path.GetFileName(f)}")));
        var b = _downloader.StartRoutine(_downloader.GetDownload(parent, fileB, _server.BaseUrl + "b.asset",
            (u, t) => events.Add($"total {Path.GetFileName(u)}"), (u, _) => events.Add($"error {Path.GetFileName(u)}"),
            (_, u, f) => events.Add($"done {Path.GetFileName(u)}")));
        Frames.Until(_world, () => a.IsFinished && b.IsFinished);

        Assert.Contains("total a.asset 4", events);
        Assert.Contains("done a.asset a.asset", events);
        // IndexOf gives -1 for a missing entry, so this also fails when no error was reported for
        // b.
        Assert.True(events.IndexOf("total b.asset") < events.IndexOf("error b.asset"));
        Assert.DoesNotContain("done b.asset", events);
        Assert.Equal("aaaa", File.ReadAllText(fileA));
    }

    [Fact]
    public void A_kept_archive_is_asked_for_with_its_tag_kept_when_unchanged_replaced_when_changed_and_never_spoilt_by_a_failure()
    {
        var file = Path.Combine(_folder, "modelli.asset");
        var parent = new SceneObject("holder").Transform;
        string Fetch()
        {
            // The total callback assigns while the other two append, so the result reads as the
            // total followed by how the download ended.
            var outcome = "";
            // a new list each time: the validators are read back from disk, as by the next run
            var routine = _downloader.StartRoutine(_downloader.GetDownload(parent, file, _server.BaseUrl + "modelli.asset",
                (_, bytes) => outcome = $"{bytes} bytes", (_, _) => outcome += ", error", (_, _, _) => outcome += ", done",
                kept: new KeptFiles(_folder)));
            Frames.Until(_world, () => routine.IsFinished);
            // The file is read whatever the outcome, so a failed fetch shows which version
            // survived.
            return $"{outcome}: {File.ReadAllText(file)}";
        }

        _server.Answer("/modelli.asset", "versione 1"u8.ToArray(), "\"v1\"");
        Assert.Equal("10 bytes, done: versione 1", Fetch());
        // The tag still matches, so no bytes are transferred and the text comes from the copy on
        // disk.
        Assert.Equal("0 bytes, done: versione 1", Fetch());
        _server.Answer("/modelli.asset", "versione 2!"u8.ToArray(), "\"v2\"");
        Assert.Equal("11 bytes, done: versione 2!", Fetch());
        _server.Answer("/modelli.asset", "rotto", 500);
        // The five bytes are the error body "rotto"; they are counted in the total but do not
        // replace the kept file.
        Assert.Equal("5 bytes, error: versione 2!", Fetch());

        // One condition per fetch: none at first, v1 twice because the unchanged answer kept that
        // tag, then v2, stored by the third fetch.
        Assert.Equal(["", "\"v1\"", "\"v1\"", "\"v2\""], _server.Conditions.Select(c => c.IfNoneMatch));
        Assert.False(File.Exists(file + Downloader.PartSuffix));
    }

    [Fact]
    public void The_indicator_follows_every_running_download_and_goes_down_with_the_last_whatever_its_end()
    {
        var indicator = new SceneObject("indicator");
        var bar = indicator.AddComponent<ProgressBar>();
        _downloader.progressBar = bar;
        _server.Answer("/fast.asset", "ffff");
        _server.Answer("/slow.asset", "ssss");
        // Holding this answer back until Release makes sure that one download outlasts the other.
        _server.Hold("/slow.asset");
        var parent = new SceneObject("holder").Transform;
        // The done callback throws on purpose: the indicator must count this download as ended
        // even so.
        var fast = _downloader.StartRoutine(_downloader.GetDownload(parent, Path.Combine(_folder, "fast.asset"), _server.BaseUrl + "fast.asset",
            (_, _) => { }, (_, _) => { }, (_, _, _) => throw new InvalidOperationException("done broke")));
        var slow = _downloader.StartRoutine(_downloader.GetDownload(parent, Path.Combine(_folder, "slow.asset"), _server.BaseUrl + "slow.asset",
            (_, _) => { }, (_, _) => { }, (_, _, _) => { }));
        // Checked before any frame has run, so starting a download is enough to show the
        // indicator.
        Assert.True(indicator.ActiveSelf);

        Frames.Until(_world, () => fast.IsFinished);
        // One more frame after the fast routine's end would expose an indicator that goes down
        // slightly late.
        _world.Frame();
        Assert.True(indicator.ActiveSelf); // the slow one still runs

        _server.Release("/slow.asset");
        Frames.Until(_world, () => slow.IsFinished);
        Assert.False(indicator.ActiveSelf);
        Assert.Equal(0, bar.total);
    }
}

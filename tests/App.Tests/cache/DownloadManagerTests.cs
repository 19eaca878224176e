/*
 * Runs the download manager against a stub server in a stepped world, covering the order of the
 * queue, retries, shared files, clearing, and the placing of asset archives under a holder.
 * Register builds a group of items and hands it to the manager, which starts the downloads as
 * frames are stepped. Holding an answer on the server freezes a download midway, so a test can
 * inspect the queue before releasing it. The folder layout is static and is pointed at a temporary
 * folder before the manager is created; Dispose undoes both.
 */
using System.Globalization;
using System.Numerics;
using Mirebolt.App.cache;
using Mirebolt.App.net;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Video;
using Mirebolt.TestKit;

namespace Mirebolt.App.Tests.Cache;

public sealed class DownloadManagerTests : IDisposable
{
    /// <summary>
    /// With the default clock, 60 frames make one second of game time, which the waits in the retry
    /// tests are counted in.
    /// </summary>
    readonly World _world = new(new SteppingClock());
    readonly StubServer _server = new(FreePorts.Next());
    readonly string _folder = Directory.CreateTempSubdirectory("mirebolt-downloads-").FullName;
    readonly LogLines _log = new();
    readonly SceneObject _managers = new("Managers");
    readonly DownloadManager _manager;

    public DownloadManagerTests()
    {
        // Set before the manager is added, so that the paths it uses lie inside the temporary
        // folder.
        Folders.Configure(new FolderLayout(Path.Combine(_folder, "data"), Path.Combine(_folder, "cache"), _folder, _folder));
        _managers.AddComponent<Downloader>();
        _manager = _managers.AddComponent<DownloadManager>();
    }

    public void Dispose()
    {
        _log.Dispose();
        // The layout is static, so it is cleared here, or later tests would keep using a folder
        // that is about to be deleted.
        Folders.Configure(null);
        _server.Dispose();
        Directory.Delete(_folder, true);
    }

    /// <summary>A group with one asset item per path, under a new holder, registered with the manager.</summary>
    DownloadList Register(string holder, params string[] paths)
    {
        var group = new DownloadList { Parent = new SceneObject(holder), Current = 0 };
        foreach (var path in paths)
        {
            // The base address already ends in a slash, so the leading one of the path is removed.
            var url = _server.BaseUrl + path.TrimStart('/');
            group.objects.Add(new DownloadObject { Name = DownloadObject.NameFromUrl(url), Url = url, TypeOfDownload = DownloadType.Asset });
        }
        // Registered only after its items are filled in, so the manager sees the complete group.
        _manager.AddDownloadItem(group);
        return group;
    }

    [Fact]
    public void Queue_TheCurrentGroupGoesFirst_TheOthersFollowOneByOne_AFoundPageDoesNotWait()
    {
        _server.Answer("/a/uno.asset", "uno");
        _server.Answer("/b/due.asset", "due");
        _server.Answer("/c/tre.asset", "tre");
        // Held answers keep both downloads unfinished until they are released, so the states in
        // between can be checked without a race.
        _server.Hold("/a/uno.asset");
        _server.Hold("/b/due.asset");
        var first = Register("holder A", "/a/uno.asset");
        var second = Register("holder B", "/b/due.asset");
        var third = Register("holder C", "/c/tre.asset");

        Frames.Until(_world, () => _server.CountOf("/a/uno.asset") == 1);
        Frames.Run(_world, 30);
        Assert.False(second.objects[0].IsDownloading); // nothing else while the current group runs
        // With three groups the valid indexes are 0 to 2; -1 and 3 are ignored and the current one
        // stays 0.
        _manager.ChangeCurrentDownload(-1);
        _manager.ChangeCurrentDownload(3);
        Assert.Equal(0, _manager.CurrentObject);

        _server.Release("/a/uno.asset");
        Frames.Until(_world, () => first.objects[0].IsDownloaded && _server.CountOf("/b/due.asset") == 1); // the next one follows
        Assert.False(third.objects[0].IsDownloading);
        // Making the third group current starts its download although the second is still held on
        // the server, so two downloads overlap here.
        _manager.ChangeCurrentDownload(2); // its page is found while the prefetch waits
        Frames.Until(_world, () => third.objects[0].IsDownloaded);

        // Shows that the third group really overtook the second instead of waiting for it.
        Assert.False(second.objects[0].IsDownloaded);
        _server.Release("/b/due.asset");
        Frames.Until(_world, () => second.objects[0].IsDownloaded);
        Assert.Equal("uno", File.ReadAllText(_manager.PathMirebolt + "uno.asset"));
        // One request per path: changing the current group neither restarted nor repeated a
        // download.
        Assert.All(new[] { "/a/uno.asset", "/b/due.asset", "/c/tre.asset" }, path => Assert.Equal(1, _server.CountOf(path)));
        // a body that is no archive: it counts as downloaded, nothing is placed
        Frames.Until(_world, () => _log.All.Any(l => l.StartsWith("Impossibile caricare l'asset " + _manager.PathMirebolt + "due.asset")));
        Assert.Equal(0, second.Parent!.Transform.ChildCount);
    }

    [Fact]
    public void FailedItem_IsTriedAgainAfterAWait_AndArrives()
    {
        _server.Answer("/modelli.asset", "non ancora", status: 503);
        var group = Register("holder", "/modelli.asset");

        // The pattern asks for exactly one record, and for that record to be marked as failed.
        Frames.Until(_world, () => _manager.coroutines is [{ IsError: true }]);
        // The waits vary by up to a quarter, so the shortest first wait is 1.5 s and no second
        // request may be seen after 1 s.
        Frames.Run(_world, 60); // 1 s of the 2 s wait
        Assert.Equal(1, _server.CountOf("/modelli.asset"));
        // A failed item that still has a retry ahead counts as coming.
        Assert.True(_manager.IsComing(group));
        // The answer is replaced during the wait, so the second attempt is the one that succeeds.
        _server.Answer("/modelli.asset", "modelli");

        Frames.Until(_world, () => group.objects[0].IsDownloaded);
        Assert.Equal(2, _server.CountOf("/modelli.asset"));
        // The retry reuses the same record and raises its attempt count instead of adding a second
        // record.
        Assert.Equal(2, _manager.coroutines.Single().Attempts);
        Assert.False(_manager.IsComing(group));
        Assert.Contains(_log.All, l => l.Contains("modelli.asset failed (HTTP/1.1 503") && l.EndsWith("trying again in 2 s"));
    }

    [Fact]
    public void FailedItem_IsGivenUpAfterTheLastAttempt_WithWaitsThatDoubleAndVaryByAQuarter()
    {
        // Nothing is scripted for this path, so each attempt gets a 404.
        var group = Register("holder", "/manca.asset");
        var starts = new List<double>(); // game time at which each attempt reached the server
        // The condition runs as the frames are stepped, so it also serves to note the game time
        // when each new attempt is seen.
        Frames.Until(_world, () =>
        {
            while (_server.CountOf("/manca.asset") > starts.Count) starts.Add(_world.GameTime);
            return _manager.HasFailed(group);
        }, 60);
        // 1200 frames are 20 s, twice the longest possible wait of 8 × 1.25 = 10 s, so an attempt
        // beyond the last would show up in the count.
        Frames.Run(_world, 60 * 20);

        Assert.Equal(DownloadManager.MaxAttempts, _server.CountOf("/manca.asset"));
        // Pairs each start with the next one and takes the difference, which gives one wait fewer
        // than there are attempts.
        var waits = starts.Zip(starts.Skip(1), (a, b) => b - a).ToList();
        // an attempt reaches the server no sooner than its wait, and later only by the time a loaded machine takes
        // to carry it there; the wait the manager chose is the one it says
        Assert.All(waits.Zip(new[] { 2.0, 4.0, 8.0 }), w => Assert.True(w.First >= w.Second * 0.75, $"{w.First} s"));
        // Reads the number that follows "trying again in " in each failure line; the lines are in
        // the order of the attempts.
        var said = _log.All.Where(l => l.Contains("manca.asset failed")).Select(l => double.Parse(l.Split("trying again in ")[1].Split(' ')[0], CultureInfo.InvariantCulture)).ToList();
        // The extra half second on each side leaves room for rounding in the printed figure. For
        // the 2 s wait the range is 1.0 to 3.0, for the 8 s wait 5.5 to 10.5.
        Assert.All(said.Zip(new[] { 2.0, 4.0, 8.0 }), w => Assert.InRange(w.First, w.Second * 0.75 - 0.5, w.Second * 1.25 + 0.5));
        var record = _manager.coroutines.Single();
        Assert.True(record.IsError);
        Assert.True(record.Total > 0); // the 404 page
        Assert.False(group.objects[0].IsDownloaded);
        // Once given up, the group has failed and is no longer coming, so a caller waiting on it
        // can stop.
        Assert.False(_manager.IsComing(group));
        Assert.Contains(_log.All, l => l.Contains($"manca.asset not downloaded after {DownloadManager.MaxAttempts} attempts"));
    }

    [Fact]
    public void SameUrlInTwoGroups_OneDownloadFillsBothHolders()
    {
        // A real archive with two templates, so each holder should end up with two children.
        _server.Answer("/modelli.asset", TestArchive.Bytes(animated: false, "cubo", "piramide"));
        var first = Register("holder A", "/modelli.asset");
        var second = Register("holder B", "/modelli.asset");

        Frames.Until(_world, () => first.Parent!.Transform.ChildCount == 2 && second.Parent!.Transform.ChildCount == 2);

        Assert.Equal(1, _server.CountOf("/modelli.asset"));
        // The second group made no request of its own, yet its item must be marked as downloaded
        // too.
        Assert.True(second.objects[0].IsDownloaded);
        Assert.Equal(["cubo", "piramide"], second.Parent!.Transform.Children.Select(c => c.Object.Name));
        Assert.All(_manager.coroutines, r => Assert.False(r.IsEnabled));
    }

    [Fact]
    public void UrlsEndingInTheSameName_ShareOneFile_FetchedOneAfterTheOther()
    {
        // Both addresses end in the same name, so both items map to the same file on disk.
        _server.Answer("/x/modelli.asset", "primo");
        _server.Answer("/y/modelli.asset", "secondo");
        var group = Register("holder", "/x/modelli.asset", "/y/modelli.asset");

        // A single frame is enough to start the first item; the second has to hold back, or both
        // would write to one file at once.
        _world.Frame();

        Assert.Equal(_manager.Filename(group.objects[0]), _manager.Filename(group.objects[1]));
        Assert.Single(_manager.coroutines);
        Assert.False(group.objects[1].IsDownloading);

        Frames.Until(_world, () => group.objects.All(o => o.IsDownloaded));
        // The second download replaces the first one's content, so the shared file ends with
        // "secondo".
        Assert.Equal("secondo", File.ReadAllText(_manager.Filename(group.objects[1])));
    }

    [Fact]
    public void Clear_WhileADownloadRuns_EndsItAsAPausedVideoOnItsHolder()
    {
        _server.Answer("/uno.asset", "uno");
        _server.Hold("/uno.asset"); // on loopback the answer could otherwise be complete before the clear
        var group = Register("holder", "/uno.asset");
        // Read before the clear, since the path is needed later to recognise the video.
        var file = _manager.Filename(group.objects[0]);

        _world.Frame();
        Assert.Single(_manager.coroutines);
        // Clears while the request is still held, so the download is certainly unfinished at this
        // point.
        _manager.Clear();
        _server.Release("/uno.asset");

        // Both lists are empty at once, before another frame is stepped, although the transfer
        // itself goes on.
        Assert.Empty(_manager.listObjects);
        Assert.Empty(_manager.coroutines);
        // The item is of type Asset, but a download that finishes after the clear ends as a video
        // player on its holder, with the file as its address and not playing.
        Frames.Until(_world, () => group.Parent!.GetComponent<VideoPlayer>() != null);
        Assert.Equal(file, group.Parent!.GetComponent<VideoPlayer>()!.Url);
        Assert.False(group.Parent.GetComponent<VideoPlayer>()!.IsPlaying);
        Assert.Contains("Video " + file + " caricato correttamente", _log.All);
    }

    [Fact]
    public void Clear_KeepsTheCurrentIndex_SoAGroupRegisteredBelowItIsOnlyPrefetched()
    {
        _server.Answer("/uno.asset", "uno");
        // Groups without items have nothing to fetch; three of them are registered only so that
        // index 2 is valid.
        Register("holder A");
        Register("holder B");
        Register("holder C");
        _manager.ChangeCurrentDownload(2);

        _manager.Clear();
        // After the clear this group sits at index 0, below the current index of 2.
        var group = Register("holder", "/uno.asset");
        // Not made current: the background prefetch fetches it, and the index stays where the page left it.
        Frames.Until(_world, () => group.objects[0].IsDownloaded);

        Assert.Equal(2, _manager.CurrentObject);
        Assert.Equal(1, _server.CountOf("/uno.asset"));
    }

    [Fact]
    public void Archive_IsPlacedUnderTheHolder_OneChildPerTemplateAtItsOrigin()
    {
        var holder = new SceneObject("GameObject Null");
        // A holder scale other than one shows that the children keep a local scale of one and take
        // their size from the holder.
        holder.Transform.LocalScale = new Vector3(0.5f);
        var file = _manager.PathMirebolt + "arredo.asset";
        // The archive is written straight to the download folder, so loading is tested without the
        // server.
        TestArchive.Write(file, "sedia", "tavolo", "lampada");

        // Loading is a coroutine, so it needs frames to advance and its end is polled below.
        var routine = _manager.StartRoutine(_manager.LoadAssetBundleAsync(holder.Transform, file));
        Frames.Until(_world, () => routine.IsFinished);
        _world.Frame();

        var children = holder.Transform.Children;
        Assert.Equal(["sedia", "tavolo", "lampada"], children.Select(c => c.Object.Name));
        Assert.All(children, c =>
        {
            Assert.Equal(Vector3.Zero, c.LocalPosition);
            Assert.Equal(Quaternion.Identity, c.LocalRotation);
            Assert.Equal(Vector3.One, c.LocalScale);
            Assert.True(c.Object.ActiveInHierarchy);
        });
        // the archive is unloaded: its hidden templates are gone
        Assert.Equal(3, Engine.FindObjectsOfType<ModelRenderer>(includeInactive: true).Count);
        Assert.Contains("Asset " + file + " caricato correttamente", _log.All);
    }

    /// <summary>
    /// The rows cover a query and fragment that are cut off, escaped slashes that still count as
    /// separators ("..%2F..%2F..%2Fevil.asset" gives "evil"), and a segment that is only escaped
    /// dots, for which "file" is used instead.
    /// </summary>
    [Theory]
    [InlineData("http://host/cataloghi/modelli.asset", "modelli")]
    [InlineData("http://host/cataloghi/modelli.asset?v=2#top", "modelli")]
    [InlineData("http://host/a/..%2F..%2F..%2Fevil.asset", "evil")]
    [InlineData("http://host/a/%2E%2E", "file")]
    public void NameFromUrl_TakesTheLastSegmentInSafeCharacters(string url, string name)
    {
        Assert.Equal(name, DownloadObject.NameFromUrl(url));
    }

    /// <summary>
    /// Names that climb out of the folder, are absolute, consist only of dots or are empty must
    /// still give a file directly inside the download folder.
    /// </summary>
    [Theory]
    [InlineData("../../.ssh/authorized_keys", DownloadType.Asset)]
    [InlineData("/etc/passwd", (DownloadType)1)]
    [InlineData("..", (DownloadType)1)]
    [InlineData("", DownloadType.Asset)]
    public void Filename_NameFromOutside_StaysInTheDownloadFolder(string name, DownloadType type)
    {
        var file = _manager.Filename(new DownloadObject { Name = name, TypeOfDownload = type });

        // GetFullPath resolves any ".." first, so a path that leaves the folder would show a
        // different parent here.
        Assert.Equal(Path.TrimEndingDirectorySeparator(_manager.PathMirebolt), Path.GetDirectoryName(Path.GetFullPath(file)));
        // The .asset ending is added for items of type Asset and for the other type in these rows
        // it must be absent.
        Assert.Equal(type == DownloadType.Asset, file.EndsWith(".asset"));
    }

    [Fact]
    public void NewInstance_TakesOver_AndTheOlderGoesWithoutItsObject()
    {
        // Adding a second manager is what replaces the first; the frame that follows lets the
        // older one be removed.
        var newer = new SceneObject("Managers 2").AddComponent<DownloadManager>();
        _world.Frame();

        Assert.Same(newer, DownloadManager.Instance);
        Assert.True(_manager.IsDestroyed);
        // Only the older manager component goes. Its object and the Downloader beside it must
        // survive, since other components live there.
        Assert.False(_managers.IsDestroyed);
        Assert.NotNull(_managers.GetComponent<Downloader>());
    }
}

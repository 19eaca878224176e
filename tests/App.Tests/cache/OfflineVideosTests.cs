using Mirebolt.App.Tests.Markers;
using Mirebolt.App.cache;
using Mirebolt.App.net;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Net;
using Mirebolt.TestKit;

namespace Mirebolt.App.Tests.Cache;

/// <summary>Whole copies of videos for offline: kept within the room, asked again only when changed, never behind a login.</summary>
public sealed class OfflineVideosTests : IDisposable
{
    readonly World _world = new(new SteppingClock());
    readonly StubServer _server = new(FreePorts.Next());
    readonly string _home = Directory.CreateTempSubdirectory("mirebolt-offline-videos-").FullName;
    readonly NetworkLimits _network = NetworkLimits.Current;
    readonly Downloader _runner;

    public OfflineVideosTests()
    {
        Folders.Configure(FolderLayout.UnderHome(_home));
        _runner = new SceneObject("runner").AddComponent<Downloader>();
    }

    public void Dispose()
    {
        NetworkLimits.Use(_network);
        Folders.Configure(null);
        _server.Dispose();
        Directory.Delete(_home, true);
    }

    ConfigurationData Catalogue(bool login = false) => new() { Nome = "Catalogo", PublicKey = "demo", Url = _server.BaseUrl, Login = login };

    /// <summary>Runs the keeping of one video to its end; the content of its kept file, or null.</summary>
    string? KeepAndRead(ConfigurationData catalogue, string name)
    {
        var url = _server.BaseUrl + name;
        RoutineHandle? running = null;
        // the slots are shared by the whole test run: this keeper does not wait for them
        new OfflineVideos(routine => running = _runner.StartRoutine(routine), () => true).Add(catalogue, url);
        if (running != null) Frames.Until(_world, () => running.IsFinished);
        return OfflineStore.Current.FileOf(catalogue, url) is { } file ? File.ReadAllText(file) : null;
    }

    [Fact]
    public void A_video_is_kept_whole_and_asked_for_again_with_its_tag_while_one_over_the_room_or_behind_a_login_is_not()
    {
        NetworkLimits.Use(NetworkLimits.Current with { OfflineBytes = 20 });
        _server.Answer("/intro.mp4", "video di prova"u8.ToArray(), "\"v1\"");
        _server.Answer("/lungo.mp4", new byte[21]);

        Assert.Equal("video di prova", KeepAndRead(Catalogue(), "intro.mp4"));
        Assert.Equal("video di prova", KeepAndRead(Catalogue(), "intro.mp4"));
        Assert.Equal(["", "\"v1\""], _server.Conditions.Where(c => c.Path == "/intro.mp4").Select(c => c.IfNoneMatch));
        Assert.Null(KeepAndRead(Catalogue(), "lungo.mp4"));
        _server.Answer("/riservato.mp4", "x"u8.ToArray());
        Assert.Null(KeepAndRead(Catalogue(login: true), "riservato.mp4"));
        Assert.Equal(0, _server.CountOf("/riservato.mp4"));
        Assert.Empty(Directory.EnumerateFiles(Folders.TemporaryCache, "*" + Downloader.PartSuffix));
    }
}

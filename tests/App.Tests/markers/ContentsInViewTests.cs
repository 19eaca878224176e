/*
 * Runs the marker, content, video and statistics components together on two catalogue pages, "uno"
 * and "due", that a virtual camera can show or hide. The constructor loads the catalogue and waits
 * for its targets; each test then calls Load to put content rows on them and Hold to move a page
 * in or out of view. Results are read from the scene objects, the server's recorded requests and
 * the statistics timers. The world steps 30 frames per second, which the frame counts in the tests
 * rely on.
 */
using System.Collections.Concurrent;
using Mirebolt.App.Tests.Cache;
using Mirebolt.App.cache;
using Mirebolt.App.contents;
using Mirebolt.App.engagement;
using Mirebolt.App.markers;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Video;
using Mirebolt.TestKit;
using Mirebolt.Tracking;

namespace Mirebolt.App.Tests.Markers;

/// <summary>
/// Contents of catalogue pages seen by the virtual camera: archives that reach every page, models and their
/// animations on a page in view, the language change of a video in view and the views and times reported.
/// </summary>
public sealed class ContentsInViewTests : IDisposable
{
    const string Counter = "/api/statistics/counter";

    readonly MarkerWorld _w = new();
    readonly VirtualPages _pages;
    readonly ScriptedVideos _videos = new();
    readonly ConcurrentQueue<string> _log = new();
    readonly StatisticsManager _statistics;
    readonly ImageTarget _uno;
    readonly ImageTarget _due;

    public ContentsInViewTests()
    {
        // Log.LineWritten is static and outlives the test, so Dispose has to detach this handler
        // or later tests would keep writing into this queue.
        Log.LineWritten += Remember;
        var contents = new SceneObject("Contents");
        contents.AddComponent<VideoManager>();
        contents.AddComponent<LinkToUrl>();
        contents.AddComponent<DownloadManager>();
        _statistics = contents.AddComponent<StatisticsManager>();
        var configuration = _w.Configuration.configuration!;
        // Statistics and languages are switched on before the catalogue starts, with Italian as
        // both the default and the selected language.
        configuration.Statistics = true;
        configuration.Multilingua = true;
        configuration.Lingue = ["it", "en"];
        configuration.LinguaDefault = configuration.LinguaSelected = "it";
        _w.Server.Answer(Counter, "");
        LoadContentManager.Instance!.Buttons = new TemplateButtons { SizeX = 1, DistanceX = 1.2f, DistanceY = 3, SizeY = 1 };
        _pages = new VirtualPages(_w.Camera!);
        // Subscribed before StartCatalogue, so that each target also gets its virtual page as it
        // is made. A later subscription would miss targets, and Hold could not move their pages.
        _w.Builder.TargetMade += _pages.Add;
        _w.Catalogue(("uno.png", MarkerWorld.Page(1)), ("due.png", MarkerWorld.Page(2)));
        _w.StartCatalogue();
        _w.Managers.GetComponent<CustomTracker>()!.StartAR();
        Frames.Until(_w.World, () => LoadContentManager.Instance!.IsDownloaded);
        // Targets are named after the image file without its extension: "uno.png" gives "uno".
        _uno = _w.Targets().Single(t => t.Object.Name == "uno");
        _due = _w.Targets().Single(t => t.Object.Name == "due");
    }

    public void Dispose()
    {
        Log.LineWritten -= Remember;
        _videos.Dispose();
        _w.Dispose();
    }

    void Remember(LogLevel level, string line) => _log.Enqueue(line);

    /// <summary>
    /// The JSON of one content row. The id is what the statistics later report, and lingua decides
    /// for which language the content is shown.
    /// </summary>
    string Row(int id, string marker, string tipo, string content, string lingua = "it") =>
        $$"""{"Id":{{id}},"Database":"{{MarkerWorld.Database}}","Marker":"{{marker}}","Lingua":"{{lingua}}","Content":"{{content}}","Tipo":"{{tipo}}","IsChromakey":false,"Versioning":"1"}""";

    /// <summary>Builds the rows on the targets made already, as a new contents answer does.</summary>
    void Load(params string[] rows)
    {
        _w.Server.Answer("/api/contenuti", $$"""{"Contents":[{{string.Join(",", rows)}}]}""");
        // GetContents has to come before the wait, since IsDownloaded is already true from the
        // load in the constructor.
        LoadContentManager.Instance!.GetContents();
        Frames.Until(_w.World, () => LoadContentManager.Instance!.IsDownloaded);
    }

    /// <summary>
    /// Moving the page only changes what the camera sees. The tracker needs some frames to notice,
    /// so this steps until the target's handler agrees, and the number of frames used varies.
    /// </summary>
    void Hold(string page, bool inView)
    {
        Assert.Null(_pages.Move(page, inView));
        var target = page == "uno" ? _uno : _due;
        Frames.Until(_w.World, () => target.GetComponent<TrackingEventHandler>()!.IsFound == inView);
    }

    /// <summary>
    /// The first child with the holder's name, or null when the target has none. It goes by name
    /// because a video surface may come before it among the children.
    /// </summary>
    static SceneObject? Holder(ImageTarget t) => t.Transform.Children.Select(c => c.Object).FirstOrDefault(o => o.Name == "GameObject Null");

    /// <summary>
    /// Counter posts carry the id as Base64 of its decimal text, so the id is encoded the same way
    /// before comparing.
    /// </summary>
    int CountersOf(int id) => _w.Server.Requests.Count(r => r.Path == Counter && r.Fields.Any(f => f.Key == "content" && f.Value == Encryption.Base64Encode(id.ToString())));

    [Fact]
    public void Models_BuiltWhileThePageIsInView_ShowAtOnce_AndTheirAnimationsRunUntilLost()
    {
        _w.Server.Answer("/media/giostra.asset", TestArchive.Bytes(animated: true, "cavallo", "carrozza"));
        // The page is found before its contents exist. Whatever shows the models must therefore
        // look at the current state when building them, as no new found event follows.
        Hold("uno", true);

        Load(Row(5, "uno", "asset", _w.Server.BaseUrl + "media/giostra.asset"));
        var holder = Holder(_uno)!;
        Assert.True(holder.ActiveSelf);
        Frames.Until(_w.World, () => holder.Transform.ChildCount == 2);
        _w.World.Frame();

        var models = holder.GetComponentsInChildren<ModelRenderer>();
        Assert.Equal(2, models.Count);
        Assert.All(models, m => Assert.True(m.Enabled));
        Assert.All(holder.GetComponentsInChildren<Animation>(), a => Assert.True(a.IsPlaying));
        // Without this check, a loss followed by a new find could have shown the models and hidden
        // a failure to show them at once.
        Assert.DoesNotContain(_log, l => l.Contains("target lost: uno"));

        Hold("uno", false);
        // The holder is inactive once the page is lost, so a search without includeInactive would
        // return nothing and Assert.All would pass on an empty list.
        Assert.All(holder.GetComponentsInChildren<Animation>(includeInactive: true), a => Assert.False(a.IsPlaying));
        Assert.False(holder.ActiveSelf);
        Hold("uno", true);
        Assert.All(holder.GetComponentsInChildren<Animation>(), a => Assert.True(a.IsPlaying));
    }

    [Fact]
    public void EveryPagesArchiveArrives_AFoundPageIsFetchedFirst_AndOneUrlFillsBothPages()
    {
        var first = _w.Server.BaseUrl + "media/primo.asset";
        var shared = _w.Server.BaseUrl + "media/comune.asset";
        _w.Server.Answer("/media/primo.asset", TestArchive.Bytes(animated: false, "sedia"));
        _w.Server.Answer("/media/comune.asset", TestArchive.Bytes(animated: false, "lampada"));
        // The first archive's answer is held back, so its download is still open while the other
        // page is found.
        _w.Server.Hold("/media/primo.asset");

        Load(Row(5, "uno", "asset", first), Row(6, "due", "video", _w.Server.BaseUrl + "media/v.mp4"), Row(7, "due", "asset", shared),
            Row(8, "uno", "asset", shared));
        // The held request must have arrived before "due" comes into view; otherwise the test
        // would not show that a found page gets its archive while another download is pending.
        Frames.Until(_w.World, () => _w.Server.CountOf("/media/primo.asset") == 1);
        Hold("due", true); // its holder is not the page's first child: the video surface is

        var dueHolder = Holder(_due)!;
        // This can only finish while primo.asset is still held, since the release comes further
        // down.
        Frames.Until(_w.World, () => dueHolder.Transform.ChildCount == 1);
        Assert.True(dueHolder.ActiveSelf);
        Assert.Equal(1, DownloadManager.Instance!.CurrentObject);
        _w.Server.Release("/media/primo.asset");
        var unoHolders = _uno.Transform.Children.Select(c => c.Object).ToList();
        Frames.Until(_w.World, () => unoHolders.Sum(h => h.Transform.ChildCount) == 2);

        // The holders of "uno" follow the order of its rows: row 5 with primo.asset, then row 8
        // with comune.asset.
        Assert.Equal(["sedia"], unoHolders[0].Transform.Children.Select(c => c.Object.Name));
        Assert.Equal(["lampada"], unoHolders[1].Transform.Children.Select(c => c.Object.Name));
        // Rows 7 and 8 name the same URL on different pages, and one download fills both.
        Assert.Equal(1, _w.Server.CountOf("/media/comune.asset"));
    }

    [Fact]
    public void LanguageChange_WhileAVideoPlays_SwapsItAtOnce_AndEachContentCountsOneViewPerFound()
    {
        var it = _w.Server.BaseUrl + "media/it.mp4";
        var en = _w.Server.BaseUrl + "media/en.mp4";
        // Both rows belong to one page and differ in language, so the same player serves them and
        // only its URL changes.
        Load(Row(11, "uno", "video", it), Row(12, "uno", "video", en, lingua: "en"));
        var holder = _uno.Transform.GetChild(0).Object;
        var player = holder.GetComponent<VideoPlayer>()!;
        Hold("uno", true);
        Assert.Equal(it, player.Url);
        Assert.True(player.IsPlaying);

        Frames.Run(_w.World, 60); // 2 s of IT
        _w.Managers.AddComponent<LanguageMenu>().Choose("en");
        // No frame is run between Choose and this check, so the swap has to happen within the
        // call.
        Assert.Equal(en, player.Url);
        Assert.True(player.IsPlaying);
        // One button is left after the switch, so the Italian video's button does not stay beside
        // the new one.
        Assert.Equal(["PulsanteVideo 0"], holder.Transform.Children.Where(c => c.Object.GetComponent<PulsanteVideo>() != null).Select(c => c.Object.Name));
        Frames.Run(_w.World, 30); // 1 s of EN
        Hold("uno", false);
        Frames.Run(_w.World, 45); // away for longer than a flicker: the next found is a new view
        Hold("uno", true);
        Hold("uno", false);

        Frames.Until(_w.World, () => CountersOf(12) == 2);
        // Some more frames, so that a surplus counter post would have time to arrive and spoil the
        // exact counts below.
        Frames.Run(_w.World, 10);
        Assert.Equal(1, CountersOf(11));
        Assert.Equal(2, CountersOf(12)); // the switch shows it, the second found shows it again
        var times = _statistics.CounterItems.ToDictionary(t => t.item);
        // Item 11 gets the 60 frames before the switch, about 2 s. Item 12 gets 30 frames plus the
        // short second view. The ranges leave room for the frames the tracker takes to find and
        // lose the page.
        Assert.InRange(times[11].time, 1.9f, 2.5f);
        Assert.InRange(times[12].time, 1f, 3f);
        Assert.False(times[12].active);
    }

    [Fact]
    public void A_page_lost_and_found_again_within_a_second_is_the_same_view_and_a_3D_page_counts_its_views()
    {
        _w.Server.Answer("/media/giostra.asset", TestArchive.Bytes(animated: false, "cavallo"));
        Load(Row(5, "uno", "asset", _w.Server.BaseUrl + "media/giostra.asset"));
        Hold("uno", true);
        Frames.Until(_w.World, () => CountersOf(5) == 1);

        // No frames are run between these two calls beyond those the tracker needs, so the gap
        // stays under a second and no new view is counted.
        Hold("uno", false);
        Hold("uno", true); // the tracker lost the page for a moment
        Frames.Run(_w.World, 30);
        Hold("uno", false);
        // 45 frames are 1.5 s away, past the one-second limit, so the next find is the second
        // view.
        Frames.Run(_w.World, 45);
        Hold("uno", true);
        Frames.Until(_w.World, () => CountersOf(5) == 2);
        Frames.Run(_w.World, 10);

        Assert.Equal(2, CountersOf(5));
        // Single also shows that both views share one timer entry, which is active again because
        // the page is in view.
        Assert.True(_statistics.CounterItems.Single(t => t.item == 5).active);
    }
}

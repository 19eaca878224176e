/*
 * Tests the video, download and animation handlers with the tracker really running: a printed page
 * is moved into or out of a virtual camera's view and the handler has to follow. The constructor
 * gives each test a world with two tracked targets, uno and due. A test puts a holder object under
 * a target, registers the holder's videos or downloads with their manager where needed, attaches
 * the handler through Handler and then moves the page with Hold.
 */
using System.Buffers.Binary;
using System.Text;
using Mirebolt.App.cache;
using Mirebolt.App.contents;
using Mirebolt.App.markers;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;
using Mirebolt.Platform.Video;
using Mirebolt.TestKit;
using Mirebolt.Tracking;

namespace Mirebolt.App.Tests.Markers;

/// <summary>The three handlers on catalogue targets, found and lost by holding their printed page before the virtual camera.</summary>
public sealed class TrackingHandlerTests : IDisposable
{
    readonly MarkerWorld _w = new();
    readonly VirtualPages _pages;
    readonly ImageTarget _uno;
    readonly ImageTarget _due;

    public TrackingHandlerTests()
    {
        _pages = new VirtualPages(_w.Camera!);
        // Subscribed before the catalogue starts, because the targets are made while
        // StartCatalogue steps its frames; a later subscription would miss their pages.
        _w.Builder.TargetMade += _pages.Add;
        _w.Catalogue(("uno.png", MarkerWorld.Page(1)), ("due.png", MarkerWorld.Page(2)));
        _w.StartCatalogue();
        // The tracker stays inactive until StartAR, so without this call no page would ever be
        // found.
        _w.Managers.GetComponent<CustomTracker>()!.StartAR();
        _uno = _w.Targets().Single(t => t.Object.Name == "uno");
        _due = _w.Targets().Single(t => t.Object.Name == "due");
    }

    public void Dispose() => _w.Dispose();

    static SceneObject Holder(ImageTarget target) => new(target.Object.Name + " holder", target.Transform);

    T Handler<T>(ImageTarget target) where T : TrackingEventHandler, new()
    {
        var handler = target.Object.AddComponent<T>();
        // The same filter as the catalogue gives its own targets' handlers.
        handler.Filter = StatusFilter.Tracked;
        return handler;
    }

    /// <summary>
    /// Moves a page and steps frames until the handler agrees, since finding or losing a page may
    /// take several frames. The handler must belong to that page's target, or the wait has nothing
    /// to end it. Move returns null when it succeeds, so any other result fails the test at once.
    /// </summary>
    void Hold(string page, bool inView, TrackingEventHandler handler)
    {
        Assert.Null(_pages.Move(page, inView));
        Frames.Until(_w.World, () => handler.IsFound == inView);
    }

    [Fact]
    public void DetectVideo_FoundPlaysTheFirstVideo_LostPausesEveryVideo_FoundAgainResumes()
    {
        // Installed before any player exists, so every source opened below is recorded here.
        using var videos = new ScriptedVideos();
        var registry = _w.Managers.AddComponent<VideoManager>();
        var unoHolder = Holder(_uno);
        var dueHolder = Holder(_due);
        var unoVideos = new VideoItem
        {
            Parent = unoHolder,
            Video = [new VideoObject { Name = "a.mp4", Url = "http://v/a.mp4" }, new VideoObject { Name = "b.mp4", Url = "http://v/b.mp4" }],
        };
        registry.Videos.Add(unoVideos);
        registry.Videos.Add(new VideoItem { Parent = dueHolder, Video = [new VideoObject { Url = "http://v/c.mp4" }] });
        var detect = Handler<DetectVideo>(_uno);
        Handler<DetectVideo>(_due);
        // Set up and played by hand, as the page of this target is never shown; it only has to be
        // playing when the other target is lost.
        var otherPlayer = dueHolder.AddComponent<VideoPlayer>();
        otherPlayer.Url = "http://v/c.mp4";
        otherPlayer.Play(); // another target's video that is playing

        Hold("uno", true, detect);
        // The test puts no player on this holder: the handler must have brought one about when the
        // page was found.
        var player = unoHolder.GetComponent<VideoPlayer>()!;
        Assert.Equal(0, unoVideos.Current);
        Assert.Equal("http://v/a.mp4", player.Url);
        Assert.True(player.IsPlaying);

        Hold("uno", false, detect);
        Assert.False(player.IsPlaying);
        Assert.False(otherPlayer.IsPlaying); // every video, not only this target's

        Hold("uno", true, detect);
        Assert.True(player.IsPlaying);
        Assert.Equal(1, videos.Opened.Count(u => u == "http://v/a.mp4")); // resumed, not opened again
    }

    [Fact]
    public void DetectDownload_FoundMakesItsGroupCurrent_HolderShownExactlyWhileFound()
    {
        var downloads = _w.Managers.AddComponent<DownloadManager>();
        var unoHolder = Holder(_uno);
        var dueHolder = Holder(_due);
        downloads.AddDownloadItem(new DownloadList { Parent = unoHolder });
        // Groups are numbered in the order they are added, so this one is 1, the value expected of
        // CurrentObject below.
        downloads.AddDownloadItem(new DownloadList { Parent = dueHolder });
        Handler<DetectDownload>(_uno);
        var detect = Handler<DetectDownload>(_due);
        // One frame with no page in view is enough for the handler to hide its holder.
        _w.World.Frame();
        Assert.False(dueHolder.ActiveSelf);

        Hold("due", true, detect);
        Assert.Equal(1, downloads.CurrentObject);
        // Another frame after the change of IsFound, so that the handler and the manager can bring
        // the holders into line before they are checked.
        _w.World.Frame();
        Assert.True(detect.IsActive);
        Assert.True(dueHolder.ActiveSelf);
        Assert.False(unoHolder.ActiveSelf);

        Hold("due", false, detect);
        _w.World.Frame();
        Assert.False(detect.IsActive);
        Assert.False(dueHolder.ActiveSelf);
    }

    [Fact]
    public void DetectAnimation_FoundPlaysTheModelsAnimation_LostStopsIt()
    {
        // The Animation sits on the target itself, while the model with the clip sits on the
        // holder below it.
        var animation = _uno.Object.AddComponent<Animation>();
        var model = Holder(_uno).AddComponent<ModelRenderer>();
        model.Model = Model.FromGlb(AnimatedGlb(), "rotante");
        var detect = Handler<DetectAnimation>(_uno);

        Hold("uno", true, detect);
        Assert.True(animation.IsPlaying);
        Hold("uno", false, detect);
        Assert.False(animation.IsPlaying);
    }

    /// <summary>The smallest model with one animation: only the JSON chunk that animation timing reads.</summary>
    static byte[] AnimatedGlb()
    {
        // The sampler's input points to accessor 0, whose max of 2 is the last key time, so the
        // clip lasts two seconds. The four trailing spaces are there to be cut in the next step.
        var json = Encoding.UTF8.GetBytes("""{"asset":{"version":"2.0"},"accessors":[{"max":[2]}],"animations":[{"name":"giro","samplers":[{"input":0}]}]}    """);
        // GLB chunks must be a multiple of 4 bytes long. Rounding down drops at most three bytes,
        // all of them padding spaces: 130 bytes would become 128 with the JSON intact.
        var length = json.Length / 4 * 4;
        // The 20 extra bytes are the 12-byte file header (magic, version, total length) and the
        // 8-byte chunk header (chunk length, chunk type), written below in that order as
        // little-endian numbers.
        var glb = new byte[20 + length];
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)glb.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        json.AsSpan(0, length).CopyTo(glb.AsSpan(20));
        return glb;
    }
}

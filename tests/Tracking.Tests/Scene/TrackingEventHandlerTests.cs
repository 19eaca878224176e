/*
 * Checks when a target's event handler reports found and lost, and how the content below the
 * target is shown or hidden with it. Scene tests share one setup: a page target, a handler that
 * writes its calls to a journal, and a plane as content. They then place, move or remove the page
 * before the virtual camera, tick frames so that the change is noticed, and compare the journal or
 * the handler's state. The table of statuses each filter accepts is checked directly, without a
 * scene.
 */
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;

namespace Mirebolt.Tracking.Tests.Scene;

public class TrackingEventHandlerTests : ArSceneFixture
{
    /// <summary>
    /// The overrides write to the same list as the callbacks registered in TargetWithHandler, so
    /// one journal shows the order between the two kinds of notification.
    /// </summary>
    sealed class JournalHandler : TrackingEventHandler
    {
        public List<string> Journal { get; } = [];

        protected override void OnFound() => Journal.Add("derived found");

        protected override void OnLost() => Journal.Add("derived lost");
    }

    (ImageTarget Target, JournalHandler Handler, MeshRenderer Content) TargetWithHandler(StatusFilter filter)
    {
        Tracker.Start();
        var target = CreateTarget(0, "page");
        var handler = target.Object.AddComponent<JournalHandler>();
        // Set before any frame runs, so that the first status is already judged by this filter.
        handler.Filter = filter;
        var content = Primitives.CreatePlane("content", target.Transform).GetComponent<MeshRenderer>()!;
        // The text is built when the callback runs, not when it is added, so it records whether
        // the content had already been switched by then.
        handler.OnTargetFound!.Add(() => handler.Journal.Add($"list found, content shown {content.Enabled}"));
        handler.OnTargetLost!.Add(() => handler.Journal.Add($"list lost, content shown {content.Enabled}"));
        return (target, handler, content);
    }

    [Fact]
    public void EntriesAndExits_FoundAndLostOncePerChange_BaseBeforeDerived()
    {
        var (_, handler, content) = TargetWithHandler(StatusFilter.Tracked);
        // These frames must leave the journal empty too: the expected entries below begin with a
        // found, so a target that was never found may not report a loss.
        Tick(3);
        Assert.False(content.Enabled); // never found: shows nothing

        VirtualCamera.Place(0, Held);
        // Six frames per state leave time for the change to be noticed and for a repeated
        // notification to show up as an extra entry.
        Tick(6);
        VirtualCamera.Place(0, null);
        Tick(6);
        VirtualCamera.Place(0, Held);
        Tick(6);

        // Three changes give six entries. Within each change the content is switched first, then
        // the list runs, then the override.
        Assert.Equal([
            "list found, content shown True", "derived found",
            "list lost, content shown False", "derived lost",
            "list found, content shown True", "derived found",
        ], handler.Journal);
        Assert.True(content.Enabled);
    }

    [Fact]
    public void ContentAddedWhileNotFound_StaysHiddenUntilFound()
    {
        var (target, handler, _) = TargetWithHandler(StatusFilter.Tracked);
        Tick();
        // Added after a frame has already run, so hiding only the content present at the start
        // would leave this plane visible.
        var later = Primitives.CreatePlane("later", target.Transform);
        Tick();
        Assert.False(later.GetComponent<MeshRenderer>()!.Enabled);
        Assert.False(later.GetComponent<PlaneCollider>()!.Enabled);

        VirtualCamera.Place(0, Held);
        Tick(4);
        Assert.True(handler.IsFound);
        Assert.True(later.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Theory]
    [InlineData(StatusFilter.Tracked, false)]
    [InlineData(StatusFilter.TrackedOrExtended, true)]
    [InlineData(StatusFilter.TrackedExtendedOrLimited, true)]
    public void PagePartlyOutOfView_FoundOnlyWhereFilterTakesExtended(StatusFilter filter, bool found)
    {
        var (target, handler, _) = TargetWithHandler(filter);
        VirtualCamera.Place(0, Held);
        Tick(4);
        Assert.True(handler.IsFound);

        // Slide it half out of view over a few frames so that it is followed, not lost.
        for (var step = 1; step <= 10; step++)
        {
            // Step 1 moves a tenth of the way and step 10 arrives at the half-hidden position.
            // Tilt and pan are held at 0 throughout.
            VirtualCamera.Place(0, Held with { Centre = Held.Centre + (HalfOutOfView.Centre - Held.Centre) * (step / 10f), Tilt = 0, Pan = 0 });
            Tick();
        }
        Tick(2);
        // The status is pinned first, so that the next line tests the filter alone and not how the
        // tracker happened to judge the page.
        Assert.Equal(TrackingStatus.ExtendedTracked, target.Status);
        Assert.Equal(found, handler.IsFound);
    }

    /// <summary>
    /// Each filter takes what the narrower one takes and one status more. Detected counts as found
    /// even for the narrowest, and NoPose is refused even by the widest.
    /// </summary>
    [Theory]
    [InlineData(StatusFilter.Tracked, TrackingStatus.Tracked, true)]
    [InlineData(StatusFilter.Tracked, TrackingStatus.Detected, true)]
    [InlineData(StatusFilter.Tracked, TrackingStatus.ExtendedTracked, false)]
    [InlineData(StatusFilter.Tracked, TrackingStatus.Limited, false)]
    [InlineData(StatusFilter.TrackedOrExtended, TrackingStatus.ExtendedTracked, true)]
    [InlineData(StatusFilter.TrackedOrExtended, TrackingStatus.Limited, false)]
    [InlineData(StatusFilter.TrackedExtendedOrLimited, TrackingStatus.Limited, true)]
    [InlineData(StatusFilter.TrackedExtendedOrLimited, TrackingStatus.NoPose, false)]
    public void Filter_DecidesWhatCountsAsFound(StatusFilter filter, TrackingStatus status, bool found) =>
        Assert.Equal(found, filter.Accepts(status));

    [Fact]
    public void FailingFoundCallback_IsLogged_OthersStillRun()
    {
        var (_, handler, _) = TargetWithHandler(StatusFilter.Tracked);
        // A fresh list drops the callback added by the setup, which is why no "list found" entry
        // is expected below.
        handler.OnTargetFound = new NotificationList();
        handler.OnTargetFound.Add(() => throw new InvalidOperationException("boom"));
        handler.OnTargetFound.Add(() => handler.Journal.Add("second"));
        var errors = new List<string>();
        void Watch(LogLevel level, string line)
        {
            if (level == LogLevel.Error) errors.Add(line);
        }
        Log.LineWritten += Watch;
        try
        {
            VirtualCamera.Place(0, Held);
            Tick(4);
        }
        finally
        {
            // Unsubscribes even when a tick throws, so that the watcher does not outlive this
            // test.
            Log.LineWritten -= Watch;
        }
        // The exception may stop neither the callback after it nor the override that follows the
        // list.
        Assert.Equal(["second", "derived found"], handler.Journal);
        Assert.Contains(errors, e => e.Contains("boom"));
    }
}

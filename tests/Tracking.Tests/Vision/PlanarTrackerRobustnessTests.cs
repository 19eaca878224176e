using System.Numerics;
using Mirebolt.Tracking.Cameras;
using Mirebolt.Tracking.Vision;
using OpenCvSharp;

namespace Mirebolt.Tracking.Tests.Vision;

/// <summary>What a webcam user meets: covers that move, pages half out of view, uneven light, and recognition off the tracking path.</summary>
public class PlanarTrackerRobustnessTests : IDisposable
{
    const int PageIndex = 0;
    const int CardIndex = 1;
    // A reported pose this far from the truth (mean corner error) is the fault the verification prevents.
    const double WrongPosePixels = 50;

    readonly PageRenderer _renderer = new(VirtualSequences.Camera);
    readonly Mat _page = SyntheticPages.Create(41);
    // A textured card that is not a target: its motion must not carry the page's pose along.
    readonly Mat _card = SyntheticPages.Create(42);
    readonly List<PlanarTracker> _trackers = [];

    public PlanarTrackerRobustnessTests()
    {
        _renderer.AddPage(_page, 20);
        _renderer.AddPage(_card, 12);
    }

    PlanarTracker Tracker(bool backgroundRecognition = false)
    {
        var tracker = new PlanarTracker(VirtualSequences.Camera, backgroundRecognition);
        tracker.AddTarget(TargetModel.Create(PageIndex, "page", _page, 20));
        _trackers.Add(tracker);
        return tracker;
    }

    (TargetResult? Result, Point2f[]? Truth) Show(PlanarTracker tracker, int frame, PagePlacement? page, PagePlacement? card = null, FrameEffects? effects = null)
    {
        var placed = new List<(int, CameraPose)>();
        if (page is { } p) placed.Add((PageIndex, p.ToPose()));
        if (card is { } c) placed.Add((CardIndex, c.ToPose()));
        using var bgr = _renderer.Render(placed, effects ?? FrameEffects.Plain);
        using var gray = bgr.CvtColor(ColorConversionCodes.BGR2GRAY);
        var result = tracker.Process(gray, frame / 30.0).SingleOrDefault(r => r.TargetId == PageIndex);
        var truth = page is { } shown ? _renderer.TrueCorners(PageIndex, shown.ToPose()) : null;
        return (result, truth);
    }

    static double Error(Point2f[] truth, Point2f[] reported) => Enumerable.Range(0, 4).Average(i => Point2f.Distance(truth[i], reported[i]));

    static bool ClaimsGoodPose(TargetResult result) => result.Status is TrackingStatus.Detected or TrackingStatus.Tracked or TrackingStatus.ExtendedTracked;

    [Fact]
    public void CardSweptAcrossThePage_NeverReportedTrackedAtAWrongPose()
    {
        var tracker = Tracker();
        var tracked = 0;
        for (var f = 0; f < 90; f++)
        {
            var page = new PagePlacement(new Vector3(0, 0, 50), 0, 0, 0);
            // The card enters over the page, rests on half of it, and leaves dragging to the other side.
            var x = f < 30 ? -30 + f : f < 60 ? 0 : (f - 60) * 1.2f;
            var (result, truth) = Show(tracker, f, page, new PagePlacement(new Vector3(x, 2, 44), f, 0, 0));
            if (result is null || !ClaimsGoodPose(result)) continue;
            tracked++;
            Assert.True(Error(truth!, result.Corners) < WrongPosePixels, $"frame {f}: {result.Status} {Error(truth!, result.Corners):0} px from the page");
        }
        Assert.True(tracked > 45, $"tracked in only {tracked} of 90 frames");
    }

    [Fact]
    public void PageSlidingHalfOutOfView_FollowedWithItsOutsideCornersPredicted()
    {
        var tracker = Tracker();
        for (var f = 0; f < 60; f++)
        {
            // Out to the right until about 40% of the page is left in the frame.
            var x = Math.Min(f, 40) * 0.9f;
            var (result, truth) = Show(tracker, f, new PagePlacement(new Vector3(x, 0, 55), 0, 0, 0));
            Assert.True(result is not null, $"frame {f}: lost at x = {x}");
            Assert.True(Error(truth!, result!.Corners) < 5, $"frame {f}: error {Error(truth!, result.Corners):0.0} px");
            if (truth!.Any(c => c.X > VirtualSequences.Width)) Assert.Equal(TrackingStatus.ExtendedTracked, result.Status);
        }
    }

    public static TheoryData<string, FrameEffects> Lights => new()
    {
        { "dim", new FrameEffects { Gain = 0.35 } },
        { "bright", new FrameEffects { Gain = 1.5, Offset = 15 } },
        { "gradient", new FrameEffects { Gradient = 1.2 } },
        { "glare", new FrameEffects { Spots = [new LightSpot(new Point2f(600, 330), 60, 3)] } },
        { "shade", new FrameEffects { Spots = [new LightSpot(new Point2f(700, 420), 160, -0.7)] } },
    };

    [Theory]
    [MemberData(nameof(Lights))]
    public void PageUnderChangingLight_FoundAndFollowedAccurately(string light, FrameEffects effects)
    {
        var tracker = Tracker();
        for (var f = 0; f < 20; f++)
        {
            // The light comes in from the fifth frame on, while the page is followed; the last frames start over from recognition.
            if (f == 15) tracker.Reset();
            var page = VirtualSequences.Wobble(f, new Vector3(0, 0, 50));
            var (result, truth) = Show(tracker, f, page, effects: f < 5 ? null : effects);
            Assert.True(result is not null, $"{light}, frame {f}: lost");
            Assert.True(Error(truth!, result!.Corners) < 5, $"{light}, frame {f}: error {Error(truth!, result.Corners):0.0} px");
        }
    }

    [Fact]
    public void BackgroundRecognition_PageFoundAtALaterFrame_AndFollowedFromThen()
    {
        var tracker = Tracker(backgroundRecognition: true);
        var page = new PagePlacement(new Vector3(0, 0, 50), 10, 0, 0);
        var found = -1;
        // Bounded: a recognition takes tens of milliseconds, each frame waits a little for it.
        for (var f = 0; f < 100 && found < 0; f++)
        {
            if (Show(tracker, f, page).Result is not null) found = f;
            else Thread.Sleep(20);
        }
        Assert.True(found > 0, found == 0 ? "found inside the first frame, so recognition ran on the tracking path" : "never found");
        var (result, truth) = Show(tracker, found + 1, page);
        Assert.NotNull(result);
        Assert.True(Error(truth!, result!.Corners) < 3);
    }

    public void Dispose()
    {
        foreach (var tracker in _trackers)
        {
            foreach (var target in tracker.Targets) target.Dispose();
            tracker.Dispose();
        }
        _renderer.Dispose();
        _page.Dispose();
        _card.Dispose();
    }
}

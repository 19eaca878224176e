/*
 * Runs the planar tracker on rendered frames whose true page corners are known, and checks
 * recognition, following, loss, and adding or removing targets. The constructor registers ten
 * pages with both renderer and tracker; Show renders a frame and processes it, and Error compares
 * the reported corners with the truth. The tracker carries state from frame to frame, so tests
 * pass rising frame numbers. xUnit creates a new instance for each test, so none inherits
 * another's targets.
 */
using System.Numerics;
using Mirebolt.Tracking.Cameras;
using Mirebolt.Tracking.Vision;
using OpenCvSharp;

namespace Mirebolt.Tracking.Tests.Vision;

public class PlanarTrackerTests : IDisposable
{
    readonly PageRenderer _renderer = new(VirtualSequences.Camera);
    readonly List<Mat> _pages = Enumerable.Range(20, 10).Select(seed => SyntheticPages.Create(seed)).ToList();
    readonly PlanarTracker _tracker = new(VirtualSequences.Camera);

    public PlanarTrackerTests()
    {
        // Both registrations run in the same order, so a page's number in the renderer equals its
        // target id. Show and Error rely on this when they match results to pages.
        for (var i = 0; i < _pages.Count; i++)
        {
            _renderer.AddPage(_pages[i], 20);
            _tracker.AddTarget(TargetModel.Create(i, $"page{i}", _pages[i], 20));
        }
    }

    IReadOnlyList<TargetResult> Show(IReadOnlyList<(int Page, PagePlacement Placement)> placed, int frame)
    {
        using var bgr = _renderer.Render(placed.Select(p => (p.Page, p.Placement.ToPose())).ToList(), FrameEffects.Plain);
        using var gray = bgr.CvtColor(ColorConversionCodes.BGR2GRAY);
        // Frame numbers become seconds at 30 frames per second: frame 15 is passed as 0.5.
        return _tracker.Process(gray, frame / 30.0);
    }

    /// <summary>
    /// Mean distance in pixels over the four corners, taken pairwise, so a page reported with its
    /// corners in a turned order counts as a large error.
    /// </summary>
    double Error(int page, PagePlacement placement, TargetResult result)
    {
        var truth = _renderer.TrueCorners(page, placement.ToPose())!;
        return Enumerable.Range(0, 4).Average(i => Point2f.Distance(truth[i], result.Corners[i]));
    }

    [Theory]
    [InlineData(0, 0, 50, 0, 0, 0)]      // facing the camera
    [InlineData(5, -3, 45, 90, 0, 0)]    // turned a quarter in the image plane
    [InlineData(0, 0, 45, 200, 0, 0)]    // upside down
    [InlineData(0, 0, 50, 0, 50, 0)]     // tilted away
    [InlineData(-4, 2, 50, 10, 0, -45)]  // turned sideways
    [InlineData(0, 0, 74, 0, 0, 0)]      // small: 10% of the frame
    public void Page_FoundFirstFrame_CornersWithinTwoPixels(float x, float y, float z, double roll, double tilt, double pan)
    {
        var placement = new PagePlacement(new Vector3(x, y, z), roll, tilt, pan);
        var results = Show([(3, placement)], 0);

        var result = Assert.Single(results);
        Assert.Equal(3, result.TargetId);
        Assert.Equal(TrackingStatus.Detected, result.Status);
        Assert.True(Error(3, placement, result) < 2, $"error {Error(3, placement, result):0.00} px");
        Assert.NotNull(result.Pose);
        // Allows 3% in distance: at z = 50 the reported depth must lie between 48.5 and 51.5.
        Assert.InRange(result.Pose!.Value.Translation.Z, z * 0.97, z * 1.03);
    }

    [Fact]
    public void MovingPage_FollowedEveryFrame_Accurately()
    {
        for (var f = 0; f < 60; f++)
        {
            // Swings 8 units to either side, turns 2 degrees per frame up to 118, and tilts by up
            // to 20 degrees, all at once.
            var placement = new PagePlacement(new Vector3((float)(8 * Math.Sin(f / 8.0)), 0, 50), f * 2, 20 * Math.Sin(f / 10.0), 0);
            var result = Assert.Single(Show([(5, placement)], f));
            Assert.True(Error(5, placement, result) < 3, $"frame {f}: error {Error(5, placement, result):0.00} px, {result.Status}");
            // Only the first frame may report a fresh detection. Losing the page and recognizing
            // it again would show as another status and fail here.
            if (f > 0) Assert.Equal(TrackingStatus.Tracked, result.Status);
        }
    }

    [Fact]
    public void TenPagesInView_AllFollowedAtOnce()
    {
        var placed = Enumerable.Range(0, 10)
            .Select(i => (i, new PagePlacement(new Vector3(-36 + i % 5 * 18f, i < 5 ? -12 : 12, 88), 0, 0, 0))).ToList();
        IReadOnlyList<TargetResult> results = [];
        // Only the last frame's results are kept, so pages may be picked up over several frames
        // but must all be present by the fifteenth.
        for (var f = 0; f < 15; f++) results = Show(placed, f);

        Assert.Equal(Enumerable.Range(0, 10), results.Select(r => r.TargetId).Order());
        foreach (var r in results) Assert.True(Error(r.TargetId, placed[r.TargetId].Item2, r) < 3, $"page {r.TargetId}");
    }

    [Fact]
    public void PageTakenAway_ReportedLost_ThenFoundAgain()
    {
        var placement = new PagePlacement(new Vector3(0, 0, 50), 0, 0, 0);
        Show([(1, placement)], 0);
        // The first frame without the page must already report nothing; the last pose may not
        // linger.
        Assert.Empty(Show([], 1));
        Assert.Single(Show([(1, placement)], 2));
    }

    [Fact]
    public void TargetRemoved_NoLongerReported_EvenWhileFollowed()
    {
        var placement = new PagePlacement(new Vector3(0, 0, 50), 0, 0, 0);
        Assert.Single(Show([(2, placement)], 0));
        _tracker.RemoveTarget(2);
        // The page stays in view, so this rules out both following it further and recognizing it
        // anew.
        for (var f = 1; f < 5; f++) Assert.Empty(Show([(2, placement)], f));
    }

    [Fact]
    public void TargetAddedWhileAnotherIsFollowed_FoundWithinAFewRecognitions()
    {
        using var late = SyntheticPages.Create(99);
        var page = _renderer.AddPage(late, 20);
        var placed = new List<(int, PagePlacement)> { (0, new PagePlacement(new Vector3(-12, 0, 60), 0, 0, 0)) };
        Show(placed, 0);
        // Uses the number the renderer returned as the target id, which keeps the two in step as
        // in the constructor.
        using var target = TargetModel.Create(page, "late", late, 20);
        _tracker.AddTarget(target);
        placed.Add((page, new PagePlacement(new Vector3(12, 0, 60), 0, 0, 0)));
        IReadOnlyList<TargetResult> results = [];
        // Stops as soon as both pages are reported, and after 30 frames at the latest.
        for (var f = 1; f <= 30 && results.Count < 2; f++) results = Show(placed, f);
        Assert.Contains(results, r => r.TargetId == page);
        // The local using disposes this target, so it must leave the tracker first; otherwise
        // Dispose would find it in Targets and dispose it again.
        _tracker.RemoveTarget(page);
    }

    [Fact]
    public void Background_WithoutPages_FindsNothing()
    {
        for (var f = 0; f < 10; f++) Assert.Empty(Show([], f));
    }

    [Fact]
    public void CameraPose_RenderMatrix_PutsPageAheadOfTheCamera()
    {
        var pose = new PagePlacement(new Vector3(2, 3, 40), 0, 0, 0).ToPose();
        var m = pose.ToRenderMatrix();
        // Y and Z change sign between the two frames: a page 40 ahead of the tracking camera lies
        // at -40 for the rendering one.
        Assert.Equal(new Vector3(2, -3, -40), m.Translation);
        // The page's normal (+Y) points back at the camera (+Z in the rendering camera's frame).
        Assert.True(Vector3.TransformNormal(Vector3.UnitY, m).Z > 0.99f);
    }

    public void Dispose()
    {
        // Targets are disposed one by one while the tracker can still list them, and the tracker
        // after them.
        foreach (var target in _tracker.Targets) target.Dispose();
        _tracker.Dispose();
        _renderer.Dispose();
        foreach (var page in _pages) page.Dispose();
    }
}

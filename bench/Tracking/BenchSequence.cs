using Mirebolt.Tracking.Cameras;
using Mirebolt.Tracking.Vision;
using OpenCvSharp;

namespace Mirebolt.Bench.Tracking;

/// <summary>One measured sequence: the printed page, the camera, the frames and the true corners of every frame.</summary>
sealed class BenchSequence : IDisposable
{
    readonly Func<IEnumerable<Mat>> _frames;
    readonly IDisposable? _owned;

    public BenchSequence(string name, Mat target, PinholeCamera? camera, Point2f[]?[] truth, Func<IEnumerable<Mat>> frames, IDisposable? owned = null)
    {
        Name = name;
        Target = target;
        Camera = camera;
        Truth = truth;
        _frames = frames;
        _owned = owned;
    }

    public string Name { get; }
    public Mat Target { get; }
    /// <summary>Intrinsics when known (camera.json or the virtual camera).</summary>
    public PinholeCamera? Camera { get; }
    public Point2f[]?[] Truth { get; }

    /// <summary>The BGR frames in order; each is the caller's to dispose.</summary>
    public IEnumerable<Mat> Frames() => _frames();

    /// <summary>A virtual-camera sequence, rendered as it is read.</summary>
    public static BenchSequence Virtual(VirtualSequence sequence, Mat page)
    {
        var renderer = new PageRenderer(VirtualSequences.Camera);
        var index = renderer.AddPage(page, VirtualSequences.PageWidth);
        var shots = Enumerable.Range(0, sequence.FrameCount).Select(sequence.Shot)
            .Select(s => new RenderedShot(s.Placement, null, s.Effects)).ToArray();
        return Rendered(sequence.Name, page, renderer, index, -1, shots);
    }

    /// <summary>
    /// A sequence drawn by <paramref name="renderer"/> (which it then owns): the measured page and,
    /// where a shot places it, a covering page in front of it.
    /// </summary>
    public static BenchSequence Rendered(string name, Mat page, PageRenderer renderer, int pageIndex, int coverIndex, IReadOnlyList<RenderedShot> shots)
    {
        var truth = shots.Select(s => s.Page is { } p ? renderer.TrueCorners(pageIndex, p.ToPose()) : null).ToArray();
        IEnumerable<Mat> Render()
        {
            foreach (var shot in shots)
            {
                var placed = new List<(int, CameraPose)>();
                if (shot.Page is { } p) placed.Add((pageIndex, p.ToPose()));
                if (shot.Cover is { } c) placed.Add((coverIndex, c.ToPose()));
                yield return renderer.Render(placed, shot.Effects);
            }
        }
        return new BenchSequence(name, page.Clone(), renderer.Camera, truth, Render, renderer);
    }

    public void Dispose()
    {
        Target.Dispose();
        _owned?.Dispose();
    }
}

/// <summary>One frame to draw: where the page stands (null: away), where a covering page stands, and the frame's effects.</summary>
sealed record RenderedShot(PagePlacement? Page, PagePlacement? Cover, FrameEffects Effects);

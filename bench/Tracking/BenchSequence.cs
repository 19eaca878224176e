using Mirebolt.Tracking.Cameras;
using Mirebolt.Tracking.Vision;
using OpenCvSharp;

namespace Mirebolt.Bench.Tracking;

/// <summary>One measured sequence: the printed page, the camera, the frames and the true corners of every frame.</summary>
sealed class BenchSequence : IDisposable
{
    readonly Func<IEnumerable<Mat>> _frames;

    public BenchSequence(string name, Mat target, PinholeCamera? camera, Point2f[]?[] truth, Func<IEnumerable<Mat>> frames)
    {
        Name = name;
        Target = target;
        Camera = camera;
        Truth = truth;
        _frames = frames;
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
        var shots = Enumerable.Range(0, sequence.FrameCount).Select(sequence.Shot).ToArray();
        var truth = shots.Select(s => s.Placement is { } p ? renderer.TrueCorners(index, p.ToPose()) : null).ToArray();
        IEnumerable<Mat> Render()
        {
            foreach (var shot in shots)
            {
                var placed = shot.Placement is { } p ? new[] { (index, p.ToPose()) } : [];
                yield return renderer.Render(placed, shot.Effects);
            }
        }
        return new BenchSequence(sequence.Name, page.Clone(), VirtualSequences.Camera, truth, Render);
    }

    public void Dispose() => Target.Dispose();
}

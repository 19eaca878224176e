/*
 * Times recognition on one rendered frame of a drawn page while the number of targets grows, and
 * separately times the making of single targets. Measure builds the frame and a growing list of
 * targets, then gives each count its own tracker and processes the same frame repeatedly. It also
 * leaves the index's share per target in a static property, so a caller must run it before reading
 * that property. MeasureCreation shares no state with it.
 */
using System.Diagnostics;
using Mirebolt.Tracking.Cameras;
using Mirebolt.Tracking.Vision;
using OpenCvSharp;

namespace Mirebolt.Bench.Tracking;

/// <summary>Recognition time against the number of active targets, and the cost of making a target.</summary>
static class RecognitionScaling
{
    /// <summary>
    /// Timed passes per count; the loop makes one more, untimed, so the page can be found up to 16
    /// times.
    /// </summary>
    const int Repeats = 15;

    /// <summary>Index memory per target at the largest count measured.</summary>
    public static double IndexBytesPerTarget { get; private set; }

    /// <summary>Median milliseconds of one recognition frame (nothing followed yet) with each number of targets active.</summary>
    public static Dictionary<int, double> Measure(IReadOnlyList<int> counts)
    {
        using var page = SyntheticPages.Create(1);
        using var renderer = new PageRenderer(VirtualSequences.Camera);
        var index = renderer.AddPage(page, VirtualSequences.PageWidth);
        var still = VirtualSequences.All.First(s => s.Name == "still").Shot(0);
        using var frame = renderer.Render([(index, still.Placement!.Value.ToPose())], still.Effects);
        using var gray = frame.CvtColor(ColorConversionCodes.BGR2GRAY);

        var targets = new List<TargetModel> { TargetModel.Create(0, "page", page, VirtualSequences.PageWidth) };
        var result = new Dictionary<int, double>();
        try
        {
            // Ascending order lets the list only grow: for 10 and then 100, nine targets join the
            // page and then 90 more. It also puts the smallest count's median in the result before
            // any ratio divides by it.
            foreach (var count in counts.Order())
            {
                while (targets.Count < count)
                {
                    // Smaller drawings than the measured page: the template is 400 px anyway, and it keeps the run short.
                    using var other = SyntheticPages.Create(1000 + targets.Count, 400, 500);
                    // The id equals the position in the list, so 0 stays the page's own and the
                    // check for a find can rely on it.
                    targets.Add(TargetModel.Create(targets.Count, $"t{targets.Count}", other, VirtualSequences.PageWidth));
                }
                using var tracker = new PlanarTracker(VirtualSequences.Camera);
                // The targets outlive this tracker: the next count adds them to a new one, and
                // only the finally block disposes them.
                foreach (var target in targets) tracker.AddTarget(target);
                var found = 0;
                var times = new List<double>();
                for (var r = 0; r <= Repeats; r++)
                {
                    // Without this, a page found in one pass could be followed in the next, and
                    // the time would no longer be that of recognition.
                    tracker.Reset();
                    var watch = Stopwatch.StartNew();
                    var results = tracker.Process(gray, 0);
                    if (r > 0) times.Add(watch.Elapsed.TotalMilliseconds); // the first builds the index
                    if (results.Any(x => x.TargetId == 0)) found++;
                }
                result[count] = SequenceScore.Percentile(times, 0.5);
                // Overwritten at each count, so the largest one's value remains.
                IndexBytesPerTarget = tracker.IndexBytes / (double)count;
                var heldPerTarget = targets.Average(t => (double)t.MemoryBytes);
                Console.WriteLine($"recognition with {count,5} targets: median {result[count]:0.00} ms ({result[count] / result[counts.Min()]:0.00}x), page found {found}/{Repeats + 1}, " +
                    $"memory per target {(heldPerTarget + IndexBytesPerTarget) / 1024:0.0} KB (target {heldPerTarget / 1024:0.0} KB + index {IndexBytesPerTarget / 1024:0.0} KB)");
            }
        }
        finally
        {
            foreach (var target in targets) target.Dispose();
        }
        return result;
    }

    /// <summary>
    /// Drawing the image stays outside the timing. The first creation is counted too, so with one
    /// target its time is the median.
    /// </summary>
    public static (double MedianMs, long MaxBytes) MeasureCreation(int targets)
    {
        var times = new List<double>();
        long maxBytes = 0;
        for (var seed = 0; seed < targets; seed++)
        {
            using var image = SyntheticPages.Create(500 + seed, 1000, 1000);
            var watch = Stopwatch.StartNew();
            using var target = TargetModel.Create(seed, "square", image);
            times.Add(watch.Elapsed.TotalMilliseconds);
            maxBytes = Math.Max(maxBytes, target.MemoryBytes);
        }
        return (SequenceScore.Percentile(times, 0.5), maxBytes);
    }
}

using OpenCvSharp;

namespace Mirebolt.Bench.Tracking;

/// <summary>What one tracker did on one sequence: per-frame alignment error, time and what it reported.</summary>
sealed class SequenceScore
{
    // Below this share of its area in view a page may be lost: a miss there is not counted, a report still is.
    const double MinScoredShare = 1.0 / 3;
    // A pose reported as tracked this far from the truth (mean corner error in pixels) is a wrong pose.
    const double WrongPosePixels = 50;

    readonly List<double> _errors = [];
    readonly List<double> _milliseconds = [];
    readonly List<Point2f[]?> _reported = [];
    int _trackedFrames;
    int _wrongPoses;

    /// <summary>Error of every counted frame; a miss counts as infinite.</summary>
    public IReadOnlyList<double> Errors => _errors;
    public IReadOnlyList<double> Milliseconds => _milliseconds;
    public IReadOnlyList<Point2f[]?> Reported => _reported;
    /// <summary>Frames the page was reported as tracked (not merely limited).</summary>
    public int TrackedFrames => _trackedFrames;
    /// <summary>Of those, frames whose pose was wrong: far from the truth, or the page not there at all.</summary>
    public int WrongPoses => _wrongPoses;

    /// <param name="tracked">the report claims a good pose (limited or lost ones do not)</param>
    public void Add(Point2f[]? truth, Point2f[]? reported, bool tracked, double milliseconds, Size frame)
    {
        _milliseconds.Add(milliseconds);
        _reported.Add(reported);
        var error = truth is null || reported is null ? double.PositiveInfinity : AlignmentError(truth, reported);
        if (reported is not null && tracked)
        {
            _trackedFrames++;
            if (error > WrongPosePixels) _wrongPoses++;
        }
        // A frame counts when enough of the page is in view or when something is reported; out of view and silent is right and uncounted.
        if (reported is null && (truth is null || VisibleShare(truth, frame) < MinScoredShare)) return;
        _errors.Add(error);
    }

    static double VisibleShare(Point2f[] corners, Size frame)
    {
        var area = Cv2.ContourArea(corners);
        if (area <= 0) return 0;
        Point2f[] frameCorners = [new(0, 0), new(frame.Width, 0), new(frame.Width, frame.Height), new(0, frame.Height)];
        using var overlap = new Mat();
        return Cv2.IntersectConvexConvex(InputArray.Create(corners), InputArray.Create(frameCorners), overlap) / area;
    }

    public static double AlignmentError(Point2f[] truth, Point2f[] reported) =>
        Enumerable.Range(0, 4).Average(i => Point2f.Distance(truth[i], reported[i]));

    public double Precision(double threshold) => _errors.Count == 0 ? 1 : _errors.Count(e => e <= threshold) / (double)_errors.Count;

    public double MeanError
    {
        get
        {
            var found = _errors.Where(double.IsFinite).ToList();
            return found.Count == 0 ? double.NaN : found.Average();
        }
    }

    /// <summary>
    /// Frames from each full entry into view (all corners inside) to the first frame the page is reported;
    /// 0 when it is reported in the frame it becomes fully visible. Entries never reported are left out.
    /// </summary>
    public List<int> EntryDelays(IReadOnlyList<Point2f[]?> truth, Size frame)
    {
        var delays = new List<int>();
        var wasFull = false;
        for (var f = 0; f < truth.Count; f++)
        {
            var full = truth[f] is { } t && t.All(c => c.X >= 0 && c.Y >= 0 && c.X < frame.Width && c.Y < frame.Height);
            if (full && !wasFull)
            {
                for (var g = f; g < truth.Count && truth[g] is not null; g++)
                {
                    if (_reported[g] is null) continue;
                    delays.Add(g - f);
                    break;
                }
            }
            wasFull = full;
        }
        return delays;
    }

    public static double Percentile(IEnumerable<double> values, double p)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0) return double.NaN;
        var rank = p * (sorted.Length - 1);
        var low = (int)Math.Floor(rank);
        var high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (rank - low);
    }
}

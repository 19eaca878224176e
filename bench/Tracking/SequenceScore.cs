using OpenCvSharp;

namespace Mirebolt.Bench.Tracking;

/// <summary>What one tracker did on one sequence: per-frame alignment error, time and what it reported.</summary>
sealed class SequenceScore
{
    readonly List<double> _errors = [];
    readonly List<double> _milliseconds = [];
    readonly List<Point2f[]?> _reported = [];

    /// <summary>Error of every counted frame; a miss counts as infinite.</summary>
    public IReadOnlyList<double> Errors => _errors;
    public IReadOnlyList<double> Milliseconds => _milliseconds;
    public IReadOnlyList<Point2f[]?> Reported => _reported;

    public void Add(Point2f[]? truth, Point2f[]? reported, double milliseconds)
    {
        _milliseconds.Add(milliseconds);
        _reported.Add(reported);
        // A frame counts when the page is in view or when something is reported; out of view and silent is right and uncounted.
        if (truth is null && reported is null) return;
        _errors.Add(truth is null || reported is null ? double.PositiveInfinity : AlignmentError(truth, reported));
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

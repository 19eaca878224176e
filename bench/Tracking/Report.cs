using System.Globalization;
using OpenCvSharp;

namespace Mirebolt.Bench.Tracking;

/// <summary>The per-sequence table and the summary line.</summary>
sealed class Report
{
    readonly List<(string Name, SequenceScore Ours, SequenceScore Baseline, List<int> Delays, Point2f[]?[] Truth)> _rows = [];

    public void Add(BenchSequence sequence, (SequenceScore Ours, SequenceScore Baseline, Size FrameSize) run) =>
        _rows.Add((sequence.Name, run.Ours, run.Baseline, run.Ours.EntryDelays(sequence.Truth, run.FrameSize), sequence.Truth));

    public void PrintSequences()
    {
        Console.WriteLine($"{"sequence",-14} {"frames",6} | {"p@5",5} {"p@15",5} {"err px",7} {"med ms",7} {"p95 ms",7} {"detect",6} | {"base p@5",8} {"p@15",5} {"err px",7} {"med ms",7}");
        foreach (var (name, ours, baseline, delays, _) in _rows)
        {
            var detect = delays.Count > 0 ? delays[0].ToString(CultureInfo.InvariantCulture) : "-";
            Console.WriteLine($"{name,-14} {ours.Milliseconds.Count,6} | {ours.Precision(5),5:0.000} {ours.Precision(15),5:0.000} {ours.MeanError,7:0.00} {Median(ours),7:0.00} {SequenceScore.Percentile(ours.Milliseconds, 0.95),7:0.00} {detect,6} | {baseline.Precision(5),8:0.000} {baseline.Precision(15),5:0.000} {baseline.MeanError,7:0.00} {Median(baseline),7:0.00}");
        }
        Console.WriteLine($"{"all",-14} {_rows.Sum(r => r.Ours.Milliseconds.Count),6} | {Pooled(r => r.Ours, 5),5:0.000} {Pooled(r => r.Ours, 15),5:0.000} {"",7} {PooledMedian(r => r.Ours),7:0.00} {"",7} {DetectFrames(),6:0.#} | {Pooled(r => r.Baseline, 5),8:0.000} {Pooled(r => r.Baseline, 15),5:0.000} {"",7} {PooledMedian(r => r.Baseline),7:0.00}");
    }

    static double Median(SequenceScore score) => SequenceScore.Percentile(score.Milliseconds, 0.5);

    double Pooled(Func<(string Name, SequenceScore Ours, SequenceScore Baseline, List<int> Delays, Point2f[]?[] Truth), SequenceScore> pick, double threshold)
    {
        var errors = _rows.SelectMany(r => pick(r).Errors).ToList();
        return errors.Count == 0 ? double.NaN : errors.Count(e => e <= threshold) / (double)errors.Count;
    }

    double PooledMedian(Func<(string Name, SequenceScore Ours, SequenceScore Baseline, List<int> Delays, Point2f[]?[] Truth), SequenceScore> pick) =>
        SequenceScore.Percentile(_rows.SelectMany(r => pick(r).Milliseconds), 0.5);

    double DetectFrames() => SequenceScore.Percentile(_rows.SelectMany(r => r.Delays).Select(d => (double)d), 0.5);

    /// <summary>RMS distance of the reported corners from their mean on a still page, after the first second.</summary>
    public double? Jitter(string sequenceName)
    {
        var row = _rows.FirstOrDefault(r => r.Name == sequenceName);
        if (row.Ours is null) return null;
        var reported = row.Ours.Reported.Skip(30).Where(c => c is not null).Select(c => c!).ToList();
        if (reported.Count < 10) return null;
        double sum = 0;
        for (var i = 0; i < 4; i++)
        {
            var mean = new Point2f(reported.Average(c => c[i].X), reported.Average(c => c[i].Y));
            sum += reported.Sum(c => Math.Pow(c[i].X - mean.X, 2) + Math.Pow(c[i].Y - mean.Y, 2));
        }
        var rms = Math.Sqrt(sum / (reported.Count * 4));
        Console.WriteLine($"jitter of a still page: {rms:0.000} px RMS over {reported.Count} frames");
        return rms;
    }

    /// <summary>
    /// How many frames the reported corners trail the truth along the motion (0 = none): the error
    /// projected on each frame's true motion, over frames moving more than a few pixels.
    /// </summary>
    public double? Lag(string sequenceName)
    {
        var row = _rows.FirstOrDefault(r => r.Name == sequenceName);
        if (row.Ours is null) return null;
        double behind = 0, moved = 0;
        for (var f = 1; f < row.Truth.Length; f++)
        {
            if (row.Truth[f] is not { } now || row.Truth[f - 1] is not { } before || row.Ours.Reported[f] is not { } reported) continue;
            for (var i = 0; i < 4; i++)
            {
                var motion = now[i] - before[i];
                var squared = motion.X * motion.X + motion.Y * motion.Y;
                if (squared < MovingPixels * MovingPixels) continue;
                var error = reported[i] - now[i];
                behind += -(error.X * motion.X + error.Y * motion.Y);
                moved += squared;
            }
        }
        if (moved == 0) return null;
        var lag = behind / moved;
        Console.WriteLine($"smoothing lag on '{sequenceName}': {lag:0.00} frames");
        return lag;
    }

    // Corner motion per frame above which a frame shows lag.
    const double MovingPixels = 3;

    public string Summary(IReadOnlyDictionary<int, double>? recognition, double? jitter)
    {
        var parts = new List<string>
        {
            $"p15={Pooled(r => r.Ours, 15):0.000}",
            $"p5={Pooled(r => r.Ours, 5):0.000}",
            $"baseline_p15={Pooled(r => r.Baseline, 15):0.000}",
            $"median_ms={PooledMedian(r => r.Ours):0.00}",
            $"baseline_median_ms={PooledMedian(r => r.Baseline):0.00}",
            $"speedup={PooledMedian(r => r.Baseline) / PooledMedian(r => r.Ours):0.00}",
        };
        if (jitter is { } j) parts.Add($"jitter_px={j:0.000}");
        var detect = DetectFrames();
        if (!double.IsNaN(detect)) parts.Add($"detect_frames={detect:0.#}");
        if (recognition is not null)
        {
            foreach (var (count, ms) in recognition.OrderBy(r => r.Key)) parts.Add($"recog_ms_{count}={ms:0.00}");
        }
        return "tracking: " + string.Join(' ', parts);
    }
}

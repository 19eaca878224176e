/*
 * Gathers one row per measured sequence and turns the rows into a console table and a one-line
 * summary. Add must run for the sequences first, because the printing, jitter, lag and summary
 * methods read the same list. Figures for several rows are pooled over their frames, so a long
 * sequence weighs more than a short one. Jitter and Lag look a sequence up by name and give null
 * when it is absent or offers too little to measure.
 */
using System.Globalization;
using OpenCvSharp;

namespace Mirebolt.Bench.Tracking;

/// <summary>The per-sequence table and the summary line.</summary>
sealed class Report
{
    /// <summary>The virtual camera's sequences: today's keys are theirs, so they compare from run to run.</summary>
    public const string Virtual = "virtual";
    /// <summary>
    /// Photo rows get photo_ keys of their own in the summary, and also count in worst_p15,
    /// wrong_pose and p95_ms, which cover every row.
    /// </summary>
    public const string Photo = "photo";

    /// <summary>
    /// Kept in the order of Add, which is also the order in which groups and their sequences print.
    /// </summary>
    readonly List<Row> _rows = [];

    /// <summary>
    /// The score must be complete by now: entry delays are worked out here, while the frame size is
    /// at hand, and are not updated later.
    /// </summary>
    public void Add(string group, BenchSequence sequence, (SequenceScore Ours, SequenceScore? Baseline, Size FrameSize) run) =>
        _rows.Add(new Row(group, sequence.Name, run.Ours, run.Baseline, run.Ours.EntryDelays(sequence.Truth, run.FrameSize), sequence.Truth));

    public void PrintSequences()
    {
        // The column widths here are repeated in the row, group and baseline formats; change them
        // together or the table goes out of line.
        Console.WriteLine($"{"sequence",-20} {"frames",6} | {"p@5",5} {"p@15",5} {"err px",7} {"wrong",6} {"med ms",7} {"p95 ms",7} {"detect",6} | {"base p@5",8} {"p@15",5} {"err px",7} {"med ms",7}");
        foreach (var group in _rows.Select(r => r.Group).Distinct())
        {
            var rows = _rows.Where(r => r.Group == group).ToList();
            foreach (var row in rows)
            {
                // Only the first entry that led to a report is shown; "-" means that no entry did.
                var detect = row.Delays.Count > 0 ? row.Delays[0].ToString(CultureInfo.InvariantCulture) : "-";
                var ours = row.Ours;
                Console.WriteLine($"{row.Name,-20} {ours.Milliseconds.Count,6} | {ours.Precision(5),5:0.000} {ours.Precision(15),5:0.000} {ours.MeanError,7:0.00} {WrongPose([row]),6:0.000} {Median(ours),7:0.00} {SequenceScore.Percentile(ours.Milliseconds, 0.95),7:0.00} {detect,6} | {BaselineColumns([row])}");
            }
            // The group line takes the median of the delays, which can fall between two frames:
            // delays 2 and 5 give 3.5. Its error column is left blank.
            Console.WriteLine($"{"all " + group,-20} {rows.Sum(r => r.Ours.Milliseconds.Count),6} | {Pooled(rows, 5),5:0.000} {Pooled(rows, 15),5:0.000} {"",7} {WrongPose(rows),6:0.000} {PooledMedian(rows, r => r.Ours),7:0.00} {PooledPercentile(rows, 0.95),7:0.00} {DetectFrames(rows),6:0.#} | {BaselineColumns(rows)}");
        }
    }

    string BaselineColumns(IReadOnlyList<Row> rows)
    {
        // Rows without a baseline are dropped first, so the pickers below never meet a null score.
        var measured = rows.Where(r => r.Baseline is not null).ToList();
        if (measured.Count == 0) return $"{"-",8} {"-",5} {"-",7} {"-",7}";
        // A mean error is shown for a single measured row only. NaN stands for "several rows" as
        // well as "no finite error", and both print as blank.
        var error = measured.Count == 1 ? measured[0].Baseline!.MeanError : double.NaN;
        return $"{Pooled(measured, 5, r => r.Baseline!),8:0.000} {Pooled(measured, 15, r => r.Baseline!),5:0.000} {(double.IsNaN(error) ? "" : error.ToString("0.00", CultureInfo.InvariantCulture)),7} {PooledMedian(measured, r => r.Baseline!),7:0.00}";
    }

    /// <summary>p@15 over every sequence measured.</summary>
    public double PooledP15() => Pooled(_rows, 15);

    static double Median(SequenceScore score) => SequenceScore.Percentile(score.Milliseconds, 0.5);

    /// <summary>
    /// Share of counted frames within the threshold, over the frames of all rows together. With 300
    /// frames at 1.0 and 100 at 0.5 it gives 350/400 = 0.875, not the 0.75 of averaged shares.
    /// Misses are infinite errors, so they enlarge the divisor and never pass. No counted frames
    /// gives NaN, whereas SequenceScore.Precision gives 1.
    /// </summary>
    static double Pooled(IEnumerable<Row> rows, double threshold, Func<Row, SequenceScore>? pick = null)
    {
        var errors = rows.SelectMany(r => (pick ?? (x => x.Ours))(r).Errors).ToList();
        return errors.Count == 0 ? double.NaN : errors.Count(e => e <= threshold) / (double)errors.Count;
    }

    static double PooledMedian(IEnumerable<Row> rows, Func<Row, SequenceScore> pick) =>
        SequenceScore.Percentile(rows.SelectMany(r => pick(r).Milliseconds), 0.5);

    static double PooledPercentile(IEnumerable<Row> rows, double p) => SequenceScore.Percentile(rows.SelectMany(r => r.Ours.Milliseconds), p);

    /// <summary>
    /// Weighted by tracked frames, so a sequence in which little was tracked has little say; no
    /// tracked frame at all gives 0 instead of a division by zero.
    /// </summary>
    static double WrongPose(IReadOnlyList<Row> rows)
    {
        var tracked = rows.Sum(r => r.Ours.TrackedFrames);
        return tracked == 0 ? 0 : rows.Sum(r => r.Ours.WrongPoses) / (double)tracked;
    }

    /// <summary>
    /// NaN when no row has a delay, which Summary uses to leave the key out.
    /// </summary>
    static double DetectFrames(IEnumerable<Row> rows) => SequenceScore.Percentile(rows.SelectMany(r => r.Delays).Select(d => (double)d), 0.5);

    /// <summary>RMS distance of the reported corners from their mean on a still page, after the first second.</summary>
    public double? Jitter(string sequenceName)
    {
        var row = _rows.FirstOrDefault(r => r.Name == sequenceName);
        if (row is null) return null;
        // The first 30 frames are skipped before lost ones are removed, so a late first report
        // does not push the start further back.
        var reported = row.Ours.Reported.Skip(30).Where(c => c is not null).Select(c => c!).ToList();
        if (reported.Count < 10) return null;
        double sum = 0;
        // Each corner is compared with its own mean, so a steady offset from the truth adds
        // nothing; only movement counts.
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
        if (row is null) return null;
        double behind = 0, moved = 0;
        for (var f = 1; f < row.Truth.Length; f++)
        {
            // Motion needs the truth in two frames running, so the first frame after the page
            // appears is passed over, as are frames without a report.
            if (row.Truth[f] is not { } now || row.Truth[f - 1] is not { } before || row.Ours.Reported[f] is not { } reported) continue;
            for (var i = 0; i < 4; i++)
            {
                var motion = now[i] - before[i];
                var squared = motion.X * motion.X + motion.Y * motion.Y;
                // Tested per corner: in a turning page a slow corner is left out while the others
                // still count.
                if (squared < MovingPixels * MovingPixels) continue;
                var error = reported[i] - now[i];
                // The sign makes trailing positive. A corner that moved 10 px right and is
                // reported 5 px short has error -5 and motion 10, adding 50 here and 100 to moved:
                // a lag of 0.5 frames. A report ahead of the truth gives a negative lag.
                behind += -(error.X * motion.X + error.Y * motion.Y);
                moved += squared;
            }
        }
        // No corner moved fast enough, so there is no lag to state and the division would be 0/0.
        if (moved == 0) return null;
        var lag = behind / moved;
        Console.WriteLine($"smoothing lag on '{sequenceName}': {lag:0.00} frames");
        return lag;
    }

    // Corner motion per frame above which a frame shows lag.
    const double MovingPixels = 3;

    /// <summary>
    /// Builds space-separated key=value pairs. Keys whose input is missing are left out, except the
    /// baseline and speedup ones, which then read NaN.
    /// </summary>
    public string Summary(IReadOnlyDictionary<int, double>? recognition, double? jitter)
    {
        // Today's keys over the virtual sequences (or every sequence measured from folders).
        var main = _rows.Where(r => r.Group == Virtual).ToList();
        if (main.Count == 0) main = _rows;
        // Both medians of the speedup come from these rows, so the two trackers are compared on
        // the same sequences: 20 ms against 5 ms gives 4.00.
        var baseline = main.Where(r => r.Baseline is not null).ToList();
        var parts = new List<string>
        {
            $"p15={Pooled(main, 15):0.000}",
            $"p5={Pooled(main, 5):0.000}",
            $"baseline_p15={Pooled(baseline, 15, r => r.Baseline!):0.000}",
            $"median_ms={PooledMedian(main, r => r.Ours):0.00}",
            $"baseline_median_ms={PooledMedian(baseline, r => r.Baseline!):0.00}",
            $"speedup={PooledMedian(baseline, r => r.Baseline!) / PooledMedian(baseline, r => r.Ours):0.00}",
        };
        if (jitter is { } j) parts.Add($"jitter_px={j:0.000}");
        var detect = DetectFrames(main);
        if (!double.IsNaN(detect)) parts.Add($"detect_frames={detect:0.#}");
        if (recognition is not null)
        {
            foreach (var (count, ms) in recognition.OrderBy(r => r.Key)) parts.Add($"recog_ms_{count}={ms:0.00}");
        }
        var photo = _rows.Where(r => r.Group == Photo).ToList();
        if (photo.Count > 0)
        {
            parts.Add($"photo_p15={Pooled(photo, 15):0.000}");
            parts.Add($"photo_p5={Pooled(photo, 5):0.000}");
            parts.Add($"photo_median_ms={PooledMedian(photo, r => r.Ours):0.00}");
        }
        // Needs at least one row, as Min throws on an empty list. A row without counted frames has
        // precision 1 and so cannot become the worst.
        parts.Add($"worst_p15={_rows.Min(r => r.Ours.Precision(15)):0.000}");
        parts.Add($"wrong_pose={WrongPose(_rows):0.0000}");
        parts.Add($"p95_ms={PooledPercentile(_rows, 0.95):0.00}");
        return "tracking: " + string.Join(' ', parts);
    }

    /// <summary>
    /// Truth is kept for Lag; a null entry in it is a frame without the page.
    /// </summary>
    sealed record Row(string Group, string Name, SequenceScore Ours, SequenceScore? Baseline, List<int> Delays, Point2f[]?[] Truth);
}

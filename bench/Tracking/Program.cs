using System.Globalization;
using Mirebolt.Bench.Tracking;
using Mirebolt.Tracking.Cameras;
using OpenCvSharp;

// Usage: (no arguments) every virtual and photo sequence; --write-sequences DIR; --write-photo-sequences DIR;
// --sequence DIR [DIR ...]; --recognition (only recognition time against the number of targets)
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// The goals are per core: keep OpenCV on this thread.
Cv2.SetNumThreads(1);

var arguments = args.ToList();
foreach (var (option, sequences) in new (string, Func<IEnumerable<BenchSequence>>)[]
         {
             ("--write-sequences", VirtualBench.Sequences), ("--write-photo-sequences", PhotoSequences.Sequences),
         })
{
    var writeAt = arguments.IndexOf(option);
    if (writeAt < 0) continue;
    if (writeAt + 1 >= arguments.Count) return Fail($"{option} needs a folder");
    var root = arguments[writeAt + 1];
    foreach (var sequence in sequences())
    {
        using (sequence)
        {
            SequenceFolder.Write(sequence, Path.Combine(root, sequence.Name));
            Console.WriteLine($"wrote {Path.Combine(root, sequence.Name)} ({sequence.Truth.Length} frames)");
        }
    }
    return 0;
}

if (arguments.Contains("--recognition"))
{
    var alone = RecognitionScaling.Measure([10, 100, 1000]);
    Console.WriteLine($"tracking: {string.Join(' ', alone.OrderBy(r => r.Key).Select(r => $"recog_ms_{r.Key}={r.Value:0.00}"))}");
    return 0;
}

var sequenceAt = arguments.IndexOf("--sequence");
if (sequenceAt >= 0)
{
    var folders = arguments.Skip(sequenceAt + 1).TakeWhile(a => !a.StartsWith("--", StringComparison.Ordinal)).ToList();
    if (folders.Count == 0) return Fail("--sequence needs at least one folder");
    var sequences = folders.Select(SequenceFolder.Read).ToList();
    // Every given page is active at once, as in the app: the other pages are the distractors
    // (a page shared by several folders counts once).
    var report = new Report();
    foreach (var sequence in sequences)
    {
        var others = sequences.Select(s => s.Target).Where(t => !SameImage(t, sequence.Target)).ToList();
        others = others.Where((t, i) => !others.Take(i).Any(o => SameImage(o, t))).ToList();
        report.Add("folders", sequence, Measurement.Run(sequence, others));
    }
    foreach (var sequence in sequences) sequence.Dispose();
    report.PrintSequences();
    Console.WriteLine(report.Summary(null, null));
    return 0;
}

var bench = new Report();
using (var distractors = new DisposableList(VirtualBench.Distractors()))
{
    foreach (var sequence in VirtualBench.Sequences())
    {
        using (sequence) bench.Add(Report.Virtual, sequence, Measurement.Run(sequence, distractors.Items));
    }
    // Every photo page is active beside the virtual camera's pages, as a catalogue's pages would be.
    using var photoPages = new DisposableList(PhotoSequences.Pages());
    foreach (var sequence in PhotoSequences.Sequences())
    {
        using (sequence)
        {
            var others = photoPages.Items.Where(p => !SameImage(p, sequence.Target)).Concat(distractors.Items).ToList();
            bench.Add(Report.Photo, sequence, Measurement.Run(sequence, others, withBaseline: false));
        }
    }
}
bench.PrintSequences();
var recognition = RecognitionScaling.Measure([10, 100, 1000]);
var creation = RecognitionScaling.MeasureCreation();
Console.WriteLine();
Console.WriteLine($"target creation from 1000x1000: median {creation.MedianMs:0.0} ms; held per target {creation.MaxBytes / 1024.0:0} KB + index {RecognitionScaling.IndexBytesPerTarget / 1024:0} KB = {(creation.MaxBytes + RecognitionScaling.IndexBytesPerTarget) / 1024:0} KB");
bench.Lag("fast");
Console.WriteLine(bench.Summary(recognition, bench.Jitter("still")));
return 0;

static bool SameImage(Mat a, Mat b) => a.Size() == b.Size() && a.Type() == b.Type() && Cv2.Norm(a, b, NormTypes.L1) == 0;

static int Fail(string message)
{
    Console.Error.WriteLine($"tracking bench: {message}");
    return 2;
}

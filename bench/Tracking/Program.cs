using System.Globalization;
using Mirebolt.Bench.Tracking;
using Mirebolt.Tracking.Cameras;
using OpenCvSharp;

// Usage: (no arguments) every virtual and photo sequence, recognition against the number of targets and the
// in-app run; --smoke (a few seconds of the same paths); --only NAME[,NAME...]; --write-sequences DIR;
// --write-photo-sequences DIR; --sequence DIR [DIR ...]; --recognition (only recognition time against the
// number of targets); --in-app [SECONDS] [--pages DIR] (only the tracker as the app drives it);
// --recognition-in-frame (with any of the sequence runs)
CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
// The goals are per core: keep OpenCV on this thread.
Cv2.SetNumThreads(1);

var arguments = args.ToList();
// The smoke run: a few seconds of the same code paths.
const int SmokeFrames = 30;
string[] smokeSequences = ["fast", "occlusion"];
const double SmokeInAppSeconds = 3;
// On a loaded machine the first find may take longer: the smoke run waits for it up to this long.
const double SmokeWaitForFindSeconds = 30;
const double SmokeMinP15 = 0.5;
int[] recognitionCounts = [10, 100, 1000, 10000];
// --only NAME[,NAME...] measures (or writes) only the sequences whose names contain one of the words.
var onlyAt = arguments.IndexOf("--only");
var only = onlyAt >= 0 && onlyAt + 1 < arguments.Count ? arguments[onlyAt + 1].Split(',') : null;
// --recognition-in-frame: recognition on the tracking path, so that two runs compare frame for frame.
Measurement.RecognitionInFrame = arguments.Contains("--recognition-in-frame");
bool Chosen(BenchSequence sequence) => only is null || only.Any(o => sequence.Name.Contains(o, StringComparison.Ordinal));

foreach (var (option, sequences) in new (string, Func<IEnumerable<BenchSequence>>)[]
         {
             ("--write-sequences", () => VirtualBench.Sequences()), ("--write-photo-sequences", PhotoSequences.Sequences),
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
            if (!Chosen(sequence)) continue;
            SequenceFolder.Write(sequence, Path.Combine(root, sequence.Name));
            Console.WriteLine($"wrote {Path.Combine(root, sequence.Name)} ({sequence.Truth.Length} frames)");
        }
    }
    return 0;
}

var inAppAt = arguments.IndexOf("--in-app");
if (inAppAt >= 0)
{
    // --in-app [SECONDS] [--pages DIR]: the show of the given page images (the catalogue's markers), or of the
    // virtual camera's sample pages and the photo pages; one round of the show when no time is given.
    var pagesAt = arguments.IndexOf("--pages");
    using var pages = new DisposableList(pagesAt >= 0 && pagesAt + 1 < arguments.Count ? PageFolder(arguments[pagesAt + 1]) : ShowPages());
    var seconds = inAppAt + 1 < arguments.Count && double.TryParse(arguments[inAppAt + 1], out var s) ? s : InAppBench.RoundSeconds(pages.Items.Count);
    Console.WriteLine(InAppLine(InAppBench.Run(pages.Items, seconds)));
    return 0;
}

if (arguments.Contains("--recognition"))
{
    var alone = RecognitionScaling.Measure(recognitionCounts);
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

var smoke = arguments.Contains("--smoke");
var bench = new Report();
using (var distractors = new DisposableList(VirtualBench.Distractors()))
{
    foreach (var sequence in VirtualBench.Sequences(smoke ? SmokeFrames : int.MaxValue))
    {
        using (sequence) if (Chosen(sequence) && (!smoke || smokeSequences.Contains(sequence.Name))) bench.Add(Report.Virtual, sequence, Measurement.Run(sequence, distractors.Items));
    }
    // Every photo page is active beside the virtual camera's pages, as a catalogue's pages would be.
    // The smoke run stays on the virtual camera: the photographs may not be installed.
    using var photoPages = new DisposableList(smoke ? [] : PhotoSequences.Pages());
    foreach (var sequence in smoke ? [] : PhotoSequences.Sequences())
    {
        using (sequence)
        {
            if (!Chosen(sequence)) continue;
            var others = photoPages.Items.Where(p => !SameImage(p, sequence.Target)).Concat(distractors.Items).ToList();
            bench.Add(Report.Photo, sequence, Measurement.Run(sequence, others, withBaseline: false));
        }
    }
}
bench.PrintSequences();
if (only is not null) return 0;
var recognition = RecognitionScaling.Measure(smoke ? [10] : recognitionCounts);
var creation = RecognitionScaling.MeasureCreation(smoke ? 1 : 5);
Console.WriteLine();
Console.WriteLine($"target creation from 1000x1000: median {creation.MedianMs:0.0} ms; held per target {creation.MaxBytes / 1024.0:0} KB + index {RecognitionScaling.IndexBytesPerTarget / 1024:0} KB = {(creation.MaxBytes + RecognitionScaling.IndexBytesPerTarget) / 1024:0} KB");
bench.Lag("fast");
var summary = bench.Summary(recognition, bench.Jitter("still"));
using (var showPages = new DisposableList(smoke ? Enumerable.Range(1, 2).Select(seed => SyntheticPages.Create(seed)).ToList() : ShowPages()))
{
    var inApp = smoke ? InAppBench.Run(showPages.Items, SmokeInAppSeconds, choosingSeconds: 0, SmokeWaitForFindSeconds)
        : InAppBench.Run(showPages.Items, InAppBench.RoundSeconds(showPages.Items.Count));
    Console.WriteLine(InAppLine(inApp));
    summary += $" app_p15={inApp.AppP15:0.000} app_bench_p15={inApp.BenchP15:0.000} app_found={inApp.Found} app_lost={inApp.Lost} app_longest_loss_s={inApp.LongestLossSeconds:0.00} app_short_finds={inApp.ShortFinds}";
    if (smoke && (bench.PooledP15() < SmokeMinP15 || inApp.Found == 0))
    {
        Console.WriteLine(summary);
        return Fail("smoke: the tracker did not follow the page");
    }
}
Console.WriteLine(summary + $" load1={LoadAverage()}");
return 0;

static string LoadAverage() => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";

static List<Mat> ShowPages() =>
    Enumerable.Range(1, 3).Select(seed => SyntheticPages.Create(seed)).Concat(PhotoSequences.Pages()).ToList();

static List<Mat> PageFolder(string folder) =>
    Directory.GetFiles(folder).Where(f => f.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase))
        .Order(StringComparer.Ordinal).Select(f => Cv2.ImRead(f, ImreadModes.Color)).Where(m => !m.Empty()).ToList();

static string InAppLine(InAppResult r) =>
    $"in-app: p15_app={r.AppP15:0.000} p15_bench={r.BenchP15:0.000} found={r.Found} lost={r.Lost} longest_loss_s={r.LongestLossSeconds:0.00} long_losses={r.LongLosses} short_finds={r.ShortFinds} frames={r.Frames}";

static bool SameImage(Mat a, Mat b) => a.Size() == b.Size() && a.Type() == b.Type() && Cv2.Norm(a, b, NormTypes.L1) == 0;

static int Fail(string message)
{
    Console.Error.WriteLine($"tracking bench: {message}");
    return 2;
}

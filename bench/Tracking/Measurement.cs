using System.Diagnostics;
using Mirebolt.Tracking;
using Mirebolt.Tracking.Cameras;
using Mirebolt.Tracking.Vision;
using OpenCvSharp;

namespace Mirebolt.Bench.Tracking;

/// <summary>Runs our tracker and the baseline on the same frames of a sequence.</summary>
static class Measurement
{
    /// <summary>The page's id in our tracker; distractor pages get the ids after it.</summary>
    const int PageId = 0;
    // Field of view assumed where a sequence has no camera.json.
    const double AssumedFieldOfView = 65;

    /// <summary>
    /// Recognition within the frame that asks for it instead of on its own thread: runs then repeat
    /// frame for frame whatever the machine's load, which is what comparing two trackers needs.
    /// </summary>
    public static bool RecognitionInFrame { get; set; }

    /// <param name="withBaseline">whether the detect-every-frame baseline runs on the same frames</param>
    public static (SequenceScore Ours, SequenceScore? Baseline, Size FrameSize) Run(BenchSequence sequence, IReadOnlyList<Mat> distractors, bool withBaseline = true)
    {
        var ours = new SequenceScore();
        var baselineScore = withBaseline ? new SequenceScore() : null;
        using var baseline = withBaseline ? new BaselineTracker(sequence.Target) : null;
        PlanarTracker? tracker = null;
        var size = new Size();
        try
        {
            var f = 0;
            var clock = Stopwatch.StartNew();
            foreach (var frame in sequence.Frames())
            {
                using (frame)
                {
                    // Frames come at the camera's rate, as in the app, so recognition on its own thread has the time it would have there;
                    // recognition in the frame does not depend on time, so those runs go as fast as they can.
                    var wait = f / VirtualSequences.FramesPerSecond - clock.Elapsed.TotalSeconds;
                    if (wait > 0 && !RecognitionInFrame) Thread.Sleep(TimeSpan.FromSeconds(wait));
                    if (tracker is null)
                    {
                        size = frame.Size();
                        tracker = CreateTracker(sequence, distractors, size);
                    }
                    var truth = f < sequence.Truth.Length ? sequence.Truth[f] : null;

                    var watch = Stopwatch.StartNew();
                    using (var gray = frame.CvtColor(ColorConversionCodes.BGR2GRAY))
                    {
                        var result = tracker.Process(gray, f / VirtualSequences.FramesPerSecond).FirstOrDefault(r => r.TargetId == PageId);
                        var elapsed = watch.Elapsed.TotalMilliseconds;
                        ours.Add(truth, result?.Corners, result is not null && result.Status != TrackingStatus.Limited, elapsed, size);
                    }

                    if (baseline is not null)
                    {
                        watch.Restart();
                        using var gray = frame.CvtColor(ColorConversionCodes.BGR2GRAY);
                        var corners = baseline.Process(gray);
                        baselineScore!.Add(truth, corners, corners is not null, watch.Elapsed.TotalMilliseconds, size);
                    }
                    f++;
                }
            }
        }
        finally
        {
            if (tracker is not null)
            {
                foreach (var target in tracker.Targets) target.Dispose();
                tracker.Dispose();
            }
        }
        return (ours, baselineScore, size);
    }

    static PlanarTracker CreateTracker(BenchSequence sequence, IReadOnlyList<Mat> distractors, Size size)
    {
        var camera = sequence.Camera ?? PinholeCamera.FromFieldOfView(size.Width, size.Height, AssumedFieldOfView);
        var tracker = new PlanarTracker(camera, backgroundRecognition: !RecognitionInFrame);
        // A page the tracker refuses as a target (too little detail) is never found: every frame it shows is a miss.
        AddTarget(tracker, PageId, "page", sequence.Target);
        for (var i = 0; i < distractors.Count; i++) AddTarget(tracker, PageId + 1 + i, $"other{i}", distractors[i]);
        return tracker;
    }

    static void AddTarget(PlanarTracker tracker, int id, string name, Mat image)
    {
        try
        {
            tracker.AddTarget(TargetModel.Create(id, name, image, VirtualSequences.PageWidth));
        }
        catch (ArgumentException e)
        {
            Console.WriteLine($"tracking bench: {e.Message}");
        }
    }
}

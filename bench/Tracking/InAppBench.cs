using System.Collections.Concurrent;
using System.Diagnostics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Tracking;
using Mirebolt.Tracking.Cameras;
using Mirebolt.Tracking.Vision;
using OpenCvSharp;

namespace Mirebolt.Bench.Tracking;

/// <summary>
/// The tracker as the app drives it: the app's session (camera and tracker on their worker thread,
/// recognition on its own), targets made one after another from textures through the runtime image
/// source, a main loop that takes the newest processed frame when it comes round, and found and
/// lost as the markers' handlers count them. Scored against the virtual camera's true corners, and
/// beside it the bench's own way on the same show (every target there from the start, every frame).
/// </summary>
static class InAppBench
{
    // The app's main loop runs at about this rate; the camera at its own.
    const double MainLoopRate = 60;
    // The camera runs for a while before the first target comes (the catalogue is chosen meanwhile; longer
    // than one turn of the show, 8 s, so that pages arrive in a later turn), and a download brings the next
    // target this many main-loop frames after the last; as in the app, each target's image joins the virtual
    // camera's pages once the target is made.
    public const double ChoosingSeconds = 9;
    const int ArrivalFrames = 8;
    // Found and lost again within this long is a short find: a page the user sees flash up.
    const double ShortFindSeconds = 0.5;
    // A page held in full view and not found for longer than this counts as a long loss.
    const double LongLossSeconds = 0.5;
    // The markers' handlers count only a fully followed page as found.
    const StatusFilter MarkerFilter = StatusFilter.Tracked;

    /// <summary>One round of the virtual camera's show: every page brought in, held and taken away.</summary>
    public static double RoundSeconds(int pages) => pages * 8.0;

    /// <param name="pages">BGR pages, shown in turn by the virtual camera's self-running show</param>
    /// <param name="seconds">how long to watch the show once the first target came; one full round is 8 s per page</param>
    /// <param name="choosingSeconds">how long the camera runs before the first target comes</param>
    /// <param name="waitForFindSeconds">while nothing was found, the run goes on up to this long (a loaded machine's smoke run)</param>
    public static InAppResult Run(IReadOnlyList<Mat> pages, double seconds, double choosingSeconds = ChoosingSeconds, double waitForFindSeconds = 0)
    {
        var app = RunApp(pages, seconds, choosingSeconds, waitForFindSeconds);
        var bench = RunBench(pages, app.Frames);
        return app with { BenchP15 = bench.Precision(15) };
    }

    static InAppResult RunApp(IReadOnlyList<Mat> pages, double seconds, double choosingSeconds, double waitForFindSeconds)
    {
        var world = new World(new SteppingClock(1 / MainLoopRate));
        var camera = new VirtualCamera();
        var source = new RecordingCamera(camera);
        var session = new ArSession(source, onWorkerThread: true);
        var score = new SequenceScore();
        var watch = new PageWatch[pages.Count];
        long lastNumber = 0, firstFrame = 0;
        var frames = 0;
        try
        {
            var tracker = new ObjectTracker(session);
            tracker.Start();
            var arCamera = new SceneObject("ARCamera");
            var ids = new int[pages.Count];
            var made = 0;
            var clock = Stopwatch.StartNew();
            var firstLoop = (int)(choosingSeconds * MainLoopRate);
            bool Running()
            {
                var elapsed = clock.Elapsed.TotalSeconds - choosingSeconds;
                return elapsed < seconds || (elapsed < waitForFindSeconds && !watch.Any(w => w is { Found: > 0 }));
            }
            for (var loop = 0; Running(); loop++)
            {
                if (made < pages.Count && loop >= firstLoop && (loop - firstLoop) % ArrivalFrames == 0)
                {
                    if (made == 0) firstFrame = lastNumber;
                    (ids[made], watch[made]) = MakeTarget(tracker, arCamera, camera, pages[made], $"page{made}");
                    made++;
                }
                world.Frame();
                using (var frame = session.TakeLatest())
                {
                    if (frame is not null)
                    {
                        tracker.Apply(frame, arCamera.Transform);
                        // Frames the main loop never took were dropped, as in the app; only those shown are scored.
                        var truth = source.TakeTruth(frame.Number, lastNumber);
                        var step = (frame.Number - lastNumber) / source.FrameRate;
                        lastNumber = frame.Number;
                        frames = (int)(frame.Number - firstFrame);
                        for (var p = 0; p < made; p++)
                        {
                            var result = frame.Results.FirstOrDefault(r => r.TargetId == ids[p]);
                            score.Add(p < truth.Length ? truth[p] : null, result?.Corners, result is not null && result.Status != TrackingStatus.Limited, 0, FrameSize);
                            watch[p].See(p < truth.Length ? truth[p] : null, FrameSize, step);
                        }
                    }
                }
                var wait = (loop + 1) / MainLoopRate - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
            }
        }
        finally
        {
            session.Dispose();
            world.Quit();
        }
        var watched = watch.Where(w => w is not null).ToList();
        for (var p = 0; p < watched.Count; p++)
        {
            Console.WriteLine($"in-app page{p}: found {watched[p].Found}, lost {watched[p].Lost} ({watched[p].ShortFinds} within {ShortFindSeconds} s), longest unfound in full view {watched[p].LongestLossInView:0.00} s");
        }
        return new InAppResult(score.Precision(15), double.NaN, watched.Sum(w => w.Found), watched.Sum(w => w.Lost),
            watched.Count == 0 ? 0 : watched.Max(w => w.LongestLossInView), watched.Sum(w => w.LongLosses), watched.Sum(w => w.ShortFinds), frames);
    }

    static (int Id, PageWatch Watch) MakeTarget(ObjectTracker tracker, SceneObject arCamera, VirtualCamera camera, Mat page, string name)
    {
        // As the markers make them: a texture from the download, the runtime image source, a database of its own.
        var texture = Texture(page);
        tracker.RuntimeImageSource.SetImage(texture, (float)VirtualCamera.PrintedWidth, name);
        var database = tracker.CreateDatabase();
        var target = database.CreateTrackable(tracker.RuntimeImageSource, name, arCamera.Transform);
        var handler = target.Object.AddComponent<TrackingEventHandler>();
        handler.Filter = MarkerFilter;
        var watch = new PageWatch(handler);
        tracker.ActivateDatabase(database);
        camera.AddPage(texture);
        return (target.Model.Id, watch);
    }

    /// <summary>The bench's own way on the same show: every target from the start, every frame tracked at the camera's rate.</summary>
    static SequenceScore RunBench(IReadOnlyList<Mat> pages, int frames)
    {
        var score = new SequenceScore();
        using var camera = new VirtualCamera(pages);
        using var tracker = new PlanarTracker(camera.Camera, backgroundRecognition: true);
        var targets = pages.Select((p, i) => TargetModel.Create(i, $"page{i}", p, VirtualCamera.PrintedWidth)).ToList();
        try
        {
            foreach (var target in targets) tracker.AddTarget(target);
            var clock = Stopwatch.StartNew();
            for (var f = 0; f < frames; f++)
            {
                var wait = f / camera.FrameRate - clock.Elapsed.TotalSeconds;
                if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
                using var bgr = camera.Read()!;
                using var gray = bgr.CvtColor(ColorConversionCodes.BGR2GRAY);
                var results = tracker.Process(gray, f / camera.FrameRate);
                for (var p = 0; p < pages.Count; p++)
                {
                    var result = results.FirstOrDefault(r => r.TargetId == p);
                    score.Add(camera.TrueCorners(p), result?.Corners, result is not null && result.Status != TrackingStatus.Limited, 0, FrameSize);
                }
            }
        }
        finally
        {
            foreach (var target in targets) target.Dispose();
        }
        return score;
    }

    static readonly Size FrameSize = new(VirtualSequences.Width, VirtualSequences.Height);

    static Texture2D Texture(Mat bgr)
    {
        using var rgba = bgr.CvtColor(ColorConversionCodes.BGR2RGBA);
        var pixels = new Color32[rgba.Width * rgba.Height];
        var bytes = new byte[pixels.Length * 4];
        System.Runtime.InteropServices.Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
        for (var i = 0; i < pixels.Length; i++) pixels[i] = new Color32(bytes[4 * i], bytes[4 * i + 1], bytes[4 * i + 2], bytes[4 * i + 3]);
        var texture = new Texture2D(rgba.Width, rgba.Height);
        texture.SetPixels32(pixels);
        return texture;
    }

    /// <summary>The virtual camera, remembering the true corners of every page in each frame it gives.</summary>
    sealed class RecordingCamera(VirtualCamera camera) : ICameraSource
    {
        readonly ConcurrentDictionary<long, Point2f[]?[]> _truth = new();
        long _read;

        public PinholeCamera Camera => camera.Camera;
        public double FrameRate => camera.FrameRate;
        public bool SetContinuousAutofocus() => true;

        public Mat? Read()
        {
            var frame = camera.Read();
            // The session numbers its frames from 1 in the order it reads them.
            var number = ++_read;
            _truth[number] = Enumerable.Range(0, camera.PageCount).Select(camera.TrueCorners).ToArray();
            return frame;
        }

        /// <summary>The true corners in frame <paramref name="number"/>; the frames before it down to <paramref name="after"/> are forgotten.</summary>
        public Point2f[]?[] TakeTruth(long number, long after)
        {
            for (var n = after + 1; n < number; n++) _truth.TryRemove(n, out _);
            _truth.TryRemove(number, out var truth);
            return truth ?? [];
        }

        public void Dispose() => camera.Dispose();
    }

    /// <summary>One target's found and lost events, and how long it went unfound while its page was in full view after being found.</summary>
    sealed class PageWatch
    {
        readonly TrackingEventHandler _handler;
        double _lossInView;
        bool _foundThisAppearance;

        readonly Stopwatch _sinceFound = new();

        public PageWatch(TrackingEventHandler handler)
        {
            _handler = handler;
            handler.OnTargetFound!.Add(() =>
            {
                Found++;
                _sinceFound.Restart();
            });
            handler.OnTargetLost!.Add(() =>
            {
                Lost++;
                if (_sinceFound.Elapsed.TotalSeconds < ShortFindSeconds) ShortFinds++;
            });
        }

        public int Found { get; private set; }
        public int ShortFinds { get; private set; }
        public int Lost { get; private set; }
        public double LongestLossInView { get; private set; }
        public int LongLosses { get; private set; }

        public void See(Point2f[]? truth, Size frame, double frameSeconds)
        {
            if (truth is null)
            {
                _foundThisAppearance = false;
                EndLoss();
                return;
            }
            var fullView = truth.All(c => c.X >= 0 && c.Y >= 0 && c.X < frame.Width && c.Y < frame.Height);
            if (_handler.IsFound) _foundThisAppearance = true;
            if (fullView && _foundThisAppearance && !_handler.IsFound)
            {
                _lossInView += frameSeconds;
                LongestLossInView = Math.Max(LongestLossInView, _lossInView);
            }
            else
            {
                EndLoss();
            }
        }

        void EndLoss()
        {
            if (_lossInView > LongLossSeconds) LongLosses++;
            _lossInView = 0;
        }
    }
}

/// <summary>
/// The in-app figures: p@15 as the app saw it and the bench's on the same show, found and lost events,
/// the longest time a page in full view went unfound after it had been found, how often that exceeded
/// half a second, how many finds were lost again within half a second, and the frames the camera gave.
/// </summary>
sealed record InAppResult(double AppP15, double BenchP15, int Found, int Lost, double LongestLossSeconds, int LongLosses, int ShortFinds, int Frames);

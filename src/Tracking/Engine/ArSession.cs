using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Tracking.Cameras;
using Mirebolt.Tracking.Vision;
using OpenCvSharp;

namespace Mirebolt.Tracking;

/// <summary>
/// Camera plus tracker: reads frames, runs the tracker on them while it is wanted, and hands the
/// newest processed frame to the main loop. On a worker thread by default; stepped from the main
/// loop when built without one (tests, recordings).
/// </summary>
sealed class ArSession : IDisposable
{
    readonly ICameraSource _source;
    readonly PlanarTracker _tracker;
    // Guards the tracker: the main loop adds and removes targets while the worker tracks.
    readonly object _trackerGate = new();
    readonly object _latestGate = new();
    const double IdleAfterSeconds = 2;

    readonly Thread? _worker;
    readonly CancellationTokenSource _stop = new();
    readonly System.Diagnostics.Stopwatch _clock = System.Diagnostics.Stopwatch.StartNew();
    ProcessedFrame? _latest;
    long _frames;
    double _lastTaken;
    volatile bool _tracking;

    public ArSession(ICameraSource source, bool onWorkerThread)
    {
        _source = source;
        _tracker = new PlanarTracker(source.Camera, backgroundRecognition: onWorkerThread);
        if (!onWorkerThread) return;
        _worker = new Thread(Run) { IsBackground = true, Name = "Tracking" };
        _worker.Start();
    }

    public ICameraSource Source => _source;

    /// <summary>Whether frames are searched for targets.</summary>
    public bool Tracking
    {
        get => _tracking;
        set
        {
            _tracking = value;
            if (!value) lock (_trackerGate) _tracker.Reset();
        }
    }

    public bool HasFrames => Interlocked.Read(ref _frames) > 0;

    public void AddTarget(TargetModel target)
    {
        lock (_trackerGate) _tracker.AddTarget(target);
    }

    public void RemoveTarget(int targetId)
    {
        lock (_trackerGate) _tracker.RemoveTarget(targetId);
    }

    /// <summary>Reads and processes one frame on the calling thread (for sessions without a worker).</summary>
    public void Step()
    {
        if (_worker is not null) throw new InvalidOperationException("This session runs on its own thread.");
        ProcessOne();
    }

    /// <summary>The newest processed frame not yet taken (the caller's to dispose), or null.</summary>
    public ProcessedFrame? TakeLatest()
    {
        lock (_latestGate)
        {
            _lastTaken = _clock.Elapsed.TotalSeconds;
            var latest = _latest;
            _latest = null;
            return latest;
        }
    }

    // A world that stopped running its frames (a stalled or abandoned one) takes no frames: the camera and the tracker
    // wait for it rather than keep a core busy.
    bool Unread()
    {
        lock (_latestGate) return _clock.Elapsed.TotalSeconds - _lastTaken > IdleAfterSeconds;
    }

    void Run()
    {
        while (!_stop.IsCancellationRequested)
        {
            if (Unread())
            {
                _stop.Token.WaitHandle.WaitOne(100);
                continue;
            }
            try
            {
                ProcessOne();
            }
            catch (Exception e)
            {
                Log.Error($"Tracking: camera frame failed: {e.Message}");
                Thread.Sleep(200);
            }
        }
    }

    void ProcessOne()
    {
        var started = _clock.Elapsed.TotalSeconds;
        using var bgr = _source.Read();
        if (bgr is null) return;
        var gray = bgr.CvtColor(ColorConversionCodes.BGR2GRAY);
        var tracking = _tracking;
        IReadOnlyList<TargetResult> results = [];
        if (tracking)
        {
            lock (_trackerGate) results = _tracker.Process(gray, started);
        }
        var rgba = bgr.CvtColor(ColorConversionCodes.BGR2RGBA);
        var number = Interlocked.Increment(ref _frames);
        var frame = new ProcessedFrame(number, rgba, gray, results, _source.Camera) { Tracked = tracking };
        lock (_latestGate)
        {
            _latest?.Dispose();
            _latest = frame;
        }
        if (_worker is not null && _source is not WebcamSource) Pace(started);
    }

    void Pace(double started)
    {
        // Rendered and recorded frames would come far faster than a real camera: hold them to the frame rate.
        var wait = 1 / _source.FrameRate - (_clock.Elapsed.TotalSeconds - started);
        if (wait > 0) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }

    public void Dispose()
    {
        _stop.Cancel();
        _worker?.Join(TimeSpan.FromSeconds(5));
        lock (_latestGate) _latest?.Dispose();
        lock (_trackerGate) _tracker.Dispose();
        _source.Dispose();
    }
}

using System.Runtime.ExceptionServices;
using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

/// <summary>
/// Recognition of pages not yet followed, on its own thread: the tracker hands in a frame and takes
/// the pages found in it at a later frame, so a frame with recognition costs the tracking thread no
/// more than one without. Without a thread (tests, measurements of recognition itself) a job runs
/// at once, inside <see cref="Submit"/>.
/// </summary>
sealed class RecognitionWorker : IDisposable
{
    readonly RecognitionStage _stage = new();
    readonly Thread? _thread;
    readonly object _gate = new();
    RecognitionJob? _pending;
    RecognitionOutcome? _done;
    ExceptionDispatchInfo? _failure;
    bool _busy;
    bool _stopping;

    public RecognitionWorker(bool onOwnThread)
    {
        if (!onOwnThread) return;
        _thread = new Thread(Run) { IsBackground = true, Name = "Recognition" };
        _thread.Start();
    }

    /// <summary>True while a job runs or waits; a new one is refused then.</summary>
    public bool Busy
    {
        get
        {
            lock (_gate) return _busy;
        }
    }

    public long IndexBytes => _stage.IndexBytes;

    /// <summary>Starts a job (the worker takes its images); false, and the job disposed, while another runs.</summary>
    public bool Submit(RecognitionJob job)
    {
        if (_thread is null)
        {
            using (job) _done = new RecognitionOutcome(job.Generation, _stage.Run(job));
            return true;
        }
        lock (_gate)
        {
            if (_busy || _stopping)
            {
                job.Dispose();
                return false;
            }
            _busy = true;
            _pending = job;
            Monitor.Pulse(_gate);
            return true;
        }
    }

    /// <summary>The pages found by the last finished job, once; null while none has finished since.</summary>
    /// <exception cref="Exception">what the job threw, raised again on the caller's thread</exception>
    public RecognitionOutcome? TakeDone()
    {
        lock (_gate)
        {
            var failure = _failure;
            _failure = null;
            failure?.Throw();
            var done = _done;
            _done = null;
            return done;
        }
    }

    void Run()
    {
        while (true)
        {
            RecognitionJob job;
            lock (_gate)
            {
                while (_pending is null && !_stopping) Monitor.Wait(_gate);
                if (_stopping) return;
                job = _pending!;
                _pending = null;
            }
            RecognitionOutcome? outcome = null;
            ExceptionDispatchInfo? failure = null;
            try
            {
                using (job) outcome = new RecognitionOutcome(job.Generation, _stage.Run(job));
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
            lock (_gate)
            {
                _done = outcome;
                _failure = failure;
                _busy = false;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stopping = true;
            _pending?.Dispose();
            _pending = null;
            Monitor.PulseAll(_gate);
        }
        _thread?.Join();
        _stage.Dispose();
    }
}

/// <summary>
/// One frame to search: the frame at detection scale and the mask of what is already followed (both
/// owned), the active targets as they were, and the factor from the image back to frame pixels.
/// </summary>
sealed record RecognitionJob(Mat Image, Mat? Mask, TargetSnapshot Targets, IReadOnlySet<int> Skip, double ToFrame, long Generation) : IDisposable
{
    public void Dispose()
    {
        Image.Dispose();
        Mask?.Dispose();
    }
}

/// <summary>The active targets at one moment, numbered so that the index is rebuilt only when they change.</summary>
sealed record TargetSnapshot(long Version, IReadOnlyDictionary<int, TargetModel> Targets);

/// <summary>Pages found by one job, with homographies into full-frame pixels of the job's frame.</summary>
sealed record RecognitionOutcome(long Generation, IReadOnlyList<Detection> Detections);

/// <summary>The recogniser and the index it searches, rebuilt when the snapshot of targets changes.</summary>
sealed class RecognitionStage : IDisposable
{
    readonly Recognizer _recognizer = new();
    DescriptorIndex _index = new([]);
    long _version = -1;
    long _indexBytes;

    public long IndexBytes => Interlocked.Read(ref _indexBytes);

    public List<Detection> Run(RecognitionJob job)
    {
        if (job.Targets.Version != _version)
        {
            _index = new DescriptorIndex(job.Targets.Targets.Values.ToList());
            _version = job.Targets.Version;
            Interlocked.Exchange(ref _indexBytes, (long)(_index.BytesPerFeature * _index.Count));
        }
        // Stretched to the full grey range: the descriptors ignore the light's gain, but the corner
        // detector's threshold does not, and a dim frame would show few corners. A local equalisation
        // would find more in shade, but also in the grain of the background, crowding out small pages.
        Cv2.Normalize(job.Image, job.Image, 0, 255, NormTypes.MinMax);
        return _recognizer.Recognize(job.Image, _index, job.Targets.Targets, job.Skip, job.Mask)
            .Select(d => d with { Homography = Homographies.ScaleOutput(d.Homography, job.ToFrame) }).ToList();
    }

    public void Dispose() => _recognizer.Dispose();
}

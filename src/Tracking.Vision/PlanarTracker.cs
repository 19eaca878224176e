using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

/// <summary>
/// The natural-feature tracker: a grayscale frame goes in, the pages seen in it come out. Pages not
/// yet followed are searched by recognition (one index over all active targets, optionally on its own
/// thread); followed pages move by pyramidal optical flow and are re-anchored on their template every
/// frame, so they do not drift; every pose is verified against the page before it is reported.
/// Not thread-safe: one caller at a time.
/// </summary>
public sealed partial class PlanarTracker : IDisposable
{
    // While something is followed, recognition of the others runs every this many frames (cost versus how soon a new page shows).
    const int RecognitionInterval = 3;
    // Recognition works on the frame at three quarters: cheaper than the full frame, and it still finds ten pages in view at once (7% of the frame each).
    const double DetectionScale = 0.75;
    // Optical flow between half frames: window and levels cover about 60 px of motion per frame.
    static readonly Size FlowWindow = new(15, 15);
    const int FlowLevels = 3;
    // A followed page needs this many agreeing points; fewer and it is lost.
    const int MinFollowPoints = 10;
    // Below this many agreeing points (or this share) the page is reported as seen badly.
    const int LimitedPoints = 30;
    const double LimitedShare = 0.4;
    // RANSAC threshold in frame pixels for the followed homography.
    const double FollowThreshold = 3.0;
    // Largest change of the drawn page's area from one frame to the next; beyond it the fit jumped elsewhere.
    const double MaxAreaChange = 1.8;
    // Smallest followed page, in frame pixels² (a 40 × 40 page is no longer worth following).
    const double MinFollowArea = 1600;
    // Frames between rebuilds of the index while targets keep arriving: a catalogue of a thousand
    // pages comes in one by one, and rebuilding for each would cost more than all the tracking.
    const int IndexRebuildInterval = 15;

    readonly Dictionary<int, TargetModel> _targets = [];
    readonly Dictionary<int, PageTrack> _tracks = [];
    readonly RecognitionWorker _recognition;
    readonly TemplateAligner _aligner = new();
    readonly PoseVerifier _verifier = new();
    TargetSnapshot _snapshot = new(0, new Dictionary<int, TargetModel>());
    bool _snapshotStale;
    long _snapshotTakenAt;
    // Bumped by Reset, so that pages found before it are not merged after it.
    long _generation;
    long _lastSubmitted = long.MinValue / 2;
    // The last frame at half resolution: frame-to-frame flow only predicts, the template alignment gives precision.
    Mat? _previousHalf;
    // The frame the running recognition searches, at half resolution: its finds are carried from it to the frame they are merged in.
    Mat? _submittedHalf;
    double _previousTime;
    long _frameIndex;

    /// <param name="backgroundRecognition">
    /// recognition of new pages on its own thread, merged at a later frame (the app); without it a
    /// page is found within the frame that shows it (tests, measurements of recognition)
    /// </param>
    public PlanarTracker(PinholeCamera camera, bool backgroundRecognition = false)
    {
        Camera = camera;
        _recognition = new RecognitionWorker(backgroundRecognition);
    }

    public PinholeCamera Camera { get; set; }

    /// <summary>How many targets may be followed at once.</summary>
    public int MaxSimultaneous { get; set; } = 10;

    public IReadOnlyCollection<TargetModel> Targets => _targets.Values;

    /// <summary>Bytes the recognition index holds for all active targets (built at the first recognition after a change).</summary>
    public long IndexBytes => _recognition.IndexBytes;

    /// <summary>Makes a target searchable: at the next frame, or within a short while when many arrive at once.</summary>
    public void AddTarget(TargetModel target)
    {
        if (!_targets.TryAdd(target.Id, target)) throw new InvalidOperationException($"Target id {target.Id} is already active.");
        _snapshotStale = true;
    }

    /// <summary>Stops searching for a target at once.</summary>
    public void RemoveTarget(int targetId)
    {
        if (_targets.Remove(targetId)) TakeSnapshot();
        _tracks.Remove(targetId);
    }

    TargetSnapshot CurrentTargets()
    {
        var due = _snapshot.Targets.Count == 0 || _frameIndex - _snapshotTakenAt >= IndexRebuildInterval;
        if (_snapshotStale && due) TakeSnapshot();
        return _snapshot;
    }

    void TakeSnapshot()
    {
        _snapshot = new TargetSnapshot(_snapshot.Version + 1, new Dictionary<int, TargetModel>(_targets));
        _snapshotTakenAt = _frameIndex;
        _snapshotStale = false;
    }

    /// <summary>Forgets what is followed; the next frame starts with recognition.</summary>
    public void Reset()
    {
        _tracks.Clear();
        _generation++;
        _previousHalf?.Dispose();
        _previousHalf = null;
    }

    /// <summary>The pages seen in this frame (an empty list when none), newest state of every followed page.</summary>
    /// <param name="gray">8-bit grayscale frame of the camera's size</param>
    /// <param name="timeSeconds">capture time, for smoothing</param>
    public IReadOnlyList<TargetResult> Process(Mat gray, double timeSeconds)
    {
        if (gray.Type() != MatType.CV_8UC1) throw new ArgumentException("The tracker needs an 8-bit grayscale frame.");
        var dt = _previousHalf is null ? 0 : timeSeconds - _previousTime;
        using var half = new FrameHalf(gray);
        if (_previousHalf is not null && _tracks.Count > 0) Follow(gray, half, dt);
        Merge(gray, half);
        if (ShouldRecognise() && _recognition.Submit(Job(gray)))
        {
            _lastSubmitted = _frameIndex;
            _submittedHalf?.Dispose();
            _submittedHalf = half.Image.Clone();
            Merge(gray, half);
        }

        _previousHalf?.Dispose();
        _previousHalf = half.Image.Clone();
        _previousTime = timeSeconds;
        _frameIndex++;
        return Results();
    }

    bool ShouldRecognise()
    {
        if (_tracks.Count >= MaxSimultaneous || _tracks.Count >= _targets.Count) return false;
        return _tracks.Count == 0 || _frameIndex - _lastSubmitted >= RecognitionInterval;
    }

    RecognitionJob Job(Mat gray)
    {
        var image = gray.Resize(new Size(0, 0), DetectionScale, DetectionScale, InterpolationFlags.Area);
        var mask = _tracks.Count > 0 ? TrackedAreaMask(image.Size()) : null;
        return new RecognitionJob(image, mask, CurrentTargets(), _tracks.Keys.ToHashSet(), 1 / DetectionScale, _generation);
    }

    /// <summary>Starts following the pages recognition found, once they align and verify on this frame.</summary>
    void Merge(Mat gray, FrameHalf half)
    {
        if (_recognition.TakeDone() is not { } outcome || outcome.Generation != _generation) return;
        foreach (var detection in outcome.Detections.OrderByDescending(d => d.Inliers))
        {
            if (_tracks.Count >= MaxSimultaneous) break;
            // Removed meanwhile, or found again by another route.
            if (!_targets.TryGetValue(detection.TargetId, out var target) || _tracks.ContainsKey(target.Id)) continue;
            if (Confirmed(target, detection, gray, half) is not { } confirmed) continue;
            var (aligned, verdict) = confirmed;
            var track = new PageTrack(target, aligned.Homography) { Visible = aligned.Visible };
            track.Smooth(0);
            // A weak find claims no good pose until following it on the next frame agrees.
            track.Status = verdict == PoseVerdict.Good && !detection.Weak ? TrackingStatus.Detected : TrackingStatus.Limited;
            _tracks[target.Id] = track;
        }
    }

    /// <summary>
    /// A find aligned and verified on this frame; null when it does not show here. A find from an earlier
    /// frame (recognition on its own thread) is carried to this one by optical flow first, since the page
    /// may have moved; where a cover's motion carries it wrong, the find as it was is tried too.
    /// </summary>
    (AlignResult Aligned, PoseVerdict Verdict)? Confirmed(TargetModel target, Detection detection, Mat gray, FrameHalf half)
    {
        var carried = _lastSubmitted == _frameIndex ? null : CarriedForward(target, detection.Homography, half);
        foreach (var start in carried is null ? [detection.Homography] : new[] { carried, detection.Homography })
        {
            var aligned = _aligner.Align(target, start, gray, half, default, null);
            if (aligned is null) continue;
            var verdict = _verifier.Check(target, aligned.Homography, gray, half);
            // A weak find is only taken where the page shows well, so that few coincidental matches cannot set a pose.
            if (verdict == PoseVerdict.Wrong || (detection.Weak && verdict != PoseVerdict.Good)) continue;
            return (aligned, verdict);
        }
        return null;
    }

    Mat TrackedAreaMask(Size size)
    {
        var mask = new Mat(size, MatType.CV_8UC1, Scalar.All(255));
        foreach (var track in _tracks.Values)
        {
            var corners = track.RawCorners.Select(c => new Point(c.X * DetectionScale, c.Y * DetectionScale)).ToArray();
            Cv2.FillConvexPoly(mask, corners, Scalar.All(0));
        }
        return mask;
    }

    IReadOnlyList<TargetResult> Results()
    {
        var results = new List<TargetResult>(_tracks.Count);
        foreach (var track in _tracks.Values)
        {
            var corners = track.SmoothedCorners;
            var pose = PoseSolver.Solve(corners, track.Target.PrintedWidth, track.Target.PrintedHeight, Camera);
            results.Add(new TargetResult(track.Target.Id, track.Target.Name, track.Status, corners, pose));
        }
        return results;
    }

    public void Dispose()
    {
        _recognition.Dispose();
        _previousHalf?.Dispose();
        _submittedHalf?.Dispose();
    }
}

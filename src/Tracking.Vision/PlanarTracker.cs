using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

/// <summary>
/// The natural-feature tracker: a grayscale frame goes in, the pages seen in it come out. Pages not
/// yet followed are searched by recognition (one index over all active targets); followed pages move
/// by pyramidal optical flow and are re-anchored on their template every frame, so they do not drift.
/// Not thread-safe: one caller at a time.
/// </summary>
public sealed partial class PlanarTracker : IDisposable
{
    // While something is followed, recognition of the others runs every this many frames (cost versus how soon a new page shows).
    const int RecognitionInterval = 3;
    // Recognition works on the frame at three quarters: cheaper than the full frame, and it still finds ten pages in view at once (7% of the frame each).
    static readonly double DetectionScale = 0.75;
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
    // Smallest followed page, in frame pixels² (a 40 × 40 page is no longer worth following).
    const double MinFollowArea = 1600;
    // Frames between rebuilds of the index while targets keep arriving: a catalogue of a thousand
    // pages comes in one by one, and rebuilding for each would cost more than all the tracking.
    const int IndexRebuildInterval = 15;

    readonly Dictionary<int, TargetModel> _targets = [];
    readonly Dictionary<int, PageTrack> _tracks = [];
    readonly Recognizer _recognizer = new();
    readonly TemplateAligner _aligner = new();
    DescriptorIndex? _index;
    bool _indexStale;
    long _indexBuiltAt;
    // The last frame at half resolution: frame-to-frame flow only predicts, the template alignment gives precision.
    Mat? _previousHalf;
    double _previousTime;
    long _frameIndex;

    public PlanarTracker(PinholeCamera camera)
    {
        Camera = camera;
    }

    public PinholeCamera Camera { get; set; }

    /// <summary>How many targets may be followed at once.</summary>
    public int MaxSimultaneous { get; set; } = 10;

    public IReadOnlyCollection<TargetModel> Targets => _targets.Values;

    /// <summary>Bytes the recognition index holds for all active targets (built at the first frame after a change).</summary>
    public long IndexBytes => _index is null ? 0 : (long)(_index.BytesPerFeature * _index.Count);

    /// <summary>Makes a target searchable: at the next frame, or within a short while when many arrive at once.</summary>
    public void AddTarget(TargetModel target)
    {
        if (!_targets.TryAdd(target.Id, target)) throw new InvalidOperationException($"Target id {target.Id} is already active.");
        _indexStale = true;
    }

    /// <summary>Stops searching for a target at once (the index is rebuilt at the next recognition).</summary>
    public void RemoveTarget(int targetId)
    {
        if (_targets.Remove(targetId))
        {
            _index = null;
            _indexStale = true;
        }
        _tracks.Remove(targetId);
    }

    DescriptorIndex CurrentIndex()
    {
        var due = _index is null || _frameIndex - _indexBuiltAt >= IndexRebuildInterval || _targets.Count == 0;
        if (_indexStale && due)
        {
            _index = new DescriptorIndex(_targets.Values.ToList());
            _indexBuiltAt = _frameIndex;
            _indexStale = false;
        }
        return _index ??= new DescriptorIndex([]);
    }

    /// <summary>Forgets what is followed; the next frame starts with recognition.</summary>
    public void Reset()
    {
        _tracks.Clear();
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
        if (ShouldRecognise()) Recognise(gray, half);

        _previousHalf?.Dispose();
        _previousHalf = half.Image.Clone();
        _previousTime = timeSeconds;
        _frameIndex++;
        return Results();
    }

    bool ShouldRecognise()
    {
        if (_tracks.Count >= MaxSimultaneous || _tracks.Count >= _targets.Count) return false;
        return _tracks.Count == 0 || _frameIndex % RecognitionInterval == 0;
    }

    void Recognise(Mat gray, FrameHalf half)
    {
        var index = CurrentIndex();
        using var scaled = DetectionScale is 0.5 or 1.0 ? null : gray.Resize(new Size(0, 0), DetectionScale, DetectionScale, InterpolationFlags.Area);
        var image = scaled ?? (DetectionScale == 1.0 ? gray : half.Image);
        using var mask = _tracks.Count > 0 ? TrackedAreaMask(image.Size()) : null;
        var detections = _recognizer.Recognize(image, index, _targets, _tracks.Keys.ToHashSet(), mask);
        foreach (var detection in detections.OrderByDescending(d => d.Inliers))
        {
            if (_tracks.Count >= MaxSimultaneous) break;
            var target = _targets[detection.TargetId];
            var homography = Homographies.ScaleOutput(detection.Homography, 1 / DetectionScale);
            var aligned = _aligner.Align(target, homography, gray, half, default, null);
            if (aligned is null) continue;
            var track = new PageTrack(target, aligned.Homography) { Visible = aligned.Visible };
            track.Smooth(0);
            track.Status = TrackingStatus.Detected;
            _tracks[target.Id] = track;
        }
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
        _previousHalf?.Dispose();
        _recognizer.Dispose();
    }
}

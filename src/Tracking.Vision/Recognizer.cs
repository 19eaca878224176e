using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

/// <summary>
/// Finds pages in a frame: features of the frame are looked up in one index over all active targets,
/// matches vote for their target, and each well-voted target is checked with a robust homography.
/// </summary>
sealed class Recognizer : IDisposable
{
    // Frame features: more find smaller pages, at a linear cost in detection and lookup.
    const int FrameFeatures = 1500;
    const int FrameLevels = 4;
    const float FrameScaleFactor = 1.3f;
    const int FrameGrid = 12;
    // A match farther than this many bits is noise.
    const int MaxDistance = 64;
    // Nearest must beat the runner-up by this ratio; rejects features that look alike everywhere.
    const double RatioTest = 0.8;
    // Without a runner-up (a sparse index) only a match this close counts.
    const int MaxDistanceAlone = 40;
    // RANSAC rounds per candidate: a true page has many inliers and is found in far fewer.
    const int RansacRounds = 400;
    // Votes needed before a target gets a geometric check; fewer risks false detections.
    const int MinVotes = 12;
    // Geometric checks per frame at most: the best-voted targets first.
    const int MaxCandidates = 10;
    // A target with fewer votes than this share of the best-voted one is only look-alike texture.
    const double MinShareOfBestVotes = 0.2;
    // RANSAC inlier threshold in detection pixels.
    const double RansacThreshold = 3.0;
    // Inliers needed to accept a page; a coincidental fit of noise rarely reaches it.
    const int MinInliers = 15;
    // Share of votes that must be inliers: random clutter matches fit no single page.
    const double MinInlierRatio = 0.25;
    // Smallest accepted page area in detection pixels (a page covering 7% of the frame is ~36 000 at three-quarter resolution).
    const double MinPageArea = 2500;

    readonly FeatureExtractor _extractor = new(FrameFeatures, FrameLevels, FrameScaleFactor, FrameGrid, candidateFactor: 2);
    IndexMatch[] _matches = [];

    /// <summary>Pages found in <paramref name="gray"/>, with homographies from template pixels to <paramref name="gray"/> pixels.</summary>
    public List<Detection> Recognize(Mat gray, DescriptorIndex index, IReadOnlyDictionary<int, TargetModel> targets,
        IReadOnlySet<int> skip, Mat? mask)
    {
        if (index.Count == 0) return [];
        var frame = Extract(gray, mask);
        if (frame.Count < MinInliers) return [];
        if (_matches.Length < frame.Count) _matches = new IndexMatch[frame.Count];
        index.Query(frame.Descriptors, frame.Count, _matches);
        return Decide(frame, _matches, targets.GetValueOrDefault, skip);
    }

    /// <summary>The features the recognizer looks up for a frame.</summary>
    public FrameFeatures Extract(Mat gray, Mat? mask)
    {
        var (keyPoints, descriptorMat) = _extractor.Extract(gray, mask);
        using (descriptorMat) return new FrameFeatures(keyPoints.Select(k => k.Pt).ToArray(), BinaryDescriptors.Pack(descriptorMat));
    }

    /// <summary>The pages found from the frame's features and their nearest indexed features (one per feature, in order).</summary>
    /// <param name="target">a target by id, or null for one no longer searched</param>
    public static List<Detection> Decide(FrameFeatures frame, ReadOnlySpan<IndexMatch> matches, Func<int, TargetModel?> target, IReadOnlySet<int> skip)
    {
        var found = new List<Detection>();
        if (frame.Count < MinInliers) return found;
        var votes = new Dictionary<int, List<int>>();
        for (var q = 0; q < frame.Count; q++)
        {
            var m = matches[q];
            if (m.TargetId < 0 || m.Distance > MaxDistance || skip.Contains(m.TargetId)) continue;
            if (m.SecondDistance == int.MaxValue ? m.Distance > MaxDistanceAlone : m.Distance > RatioTest * m.SecondDistance) continue;
            if (!votes.TryGetValue(m.TargetId, out var list)) votes[m.TargetId] = list = [];
            list.Add(q);
        }

        var bestVotes = votes.Count == 0 ? 0 : votes.Max(v => v.Value.Count);
        var needed = Math.Max(MinVotes, MinShareOfBestVotes * bestVotes);
        foreach (var (targetId, queries) in votes.Where(v => v.Value.Count >= needed)
                     .OrderByDescending(v => v.Value.Count).Take(MaxCandidates))
        {
            if (target(targetId) is not { } model) continue;
            var source = new Point2f[queries.Count];
            var destination = new Point2f[queries.Count];
            for (var i = 0; i < queries.Count; i++)
            {
                source[i] = model.FeaturePoints[matches[queries[i]].Feature];
                destination[i] = frame.Points[queries[i]];
            }
            var detection = Verify(model, source, destination);
            if (detection is not null) found.Add(detection);
        }
        return found;
    }

    static Detection? Verify(TargetModel target, Point2f[] source, Point2f[] destination)
    {
        using var src = InputArray.Create(source);
        using var dst = InputArray.Create(destination);
        using var inlierMask = new Mat();
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, RansacThreshold, inlierMask, RansacRounds, 0.995);
        if (h.Empty()) return null;
        var inliers = Cv2.CountNonZero(inlierMask);
        if (inliers < MinInliers || inliers < MinInlierRatio * source.Length) return null;
        var homography = Homographies.FromMat(h);
        var corners = Homographies.Apply(homography, target.Corners);
        if (!Homographies.IsPlausible(corners, MinPageArea)) return null;
        return new Detection(target.Id, homography, inliers);
    }

    public void Dispose() => _extractor.Dispose();
}

/// <summary>Where each feature of a frame lies and its descriptor (four words each, in the same order).</summary>
sealed record FrameFeatures(Point2f[] Points, ulong[] Descriptors)
{
    public int Count => Points.Length;
}

/// <summary>A recognised page: its homography from template pixels to the searched image, and its inlier count.</summary>
sealed record Detection(int TargetId, double[] Homography, int Inliers);

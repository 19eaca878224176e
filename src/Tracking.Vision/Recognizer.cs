using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

/// <summary>
/// Finds pages in a frame: features of the frame are looked up in one index over all active targets,
/// matches vote for their target, and each well-voted target is checked with a robust homography.
/// A page with few distinctive features (a sky, a soft print) may fit too few points, or points in too
/// small a part of it, for a trustworthy homography; a similarity, which needs fewer and extrapolates
/// more tamely, is tried then, and such a weak find is only a hypothesis that the page itself must
/// confirm before it is followed.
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
    // Inliers needed to accept a page outright; a coincidental fit of noise rarely reaches it.
    const int MinInliers = 15;
    // Inliers of a weak find, which the tracker takes only where the page itself agrees.
    const int MinWeakInliers = 8;
    // Rounds of the similarity fit at most: its samples are pairs, so it stops far sooner once confident.
    const int SimilarityRounds = 2000;
    // The similarity is taken when it fits at least this share of the homography's inliers.
    const double SimilarityShare = 0.5;
    // Share of the page the bounding box of a homography's inliers must cover; below it a similarity is tried too.
    const double MinInlierSpread = 0.1;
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
            if (!IsDistinct(m)) continue;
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

    static bool IsDistinct(IndexMatch m)
    {
        if (m.SecondDistance == int.MaxValue ? m.Distance <= MaxDistanceAlone : m.Distance <= RatioTest * m.SecondDistance) return true;
        // A close match whose look-alikes are all on its own page (a repeated pattern): the geometric check tells which is right.
        return m.Distance <= MaxDistanceAlone && (m.OtherTargetDistance == int.MaxValue || m.Distance <= RatioTest * m.OtherTargetDistance);
    }

    static Detection? Verify(TargetModel target, Point2f[] source, Point2f[] destination)
    {
        using var src = InputArray.Create(source);
        using var dst = InputArray.Create(destination);
        var homography = HomographyFit(target, source, src, dst, out var crowded, out var fitted);
        if (homography is { Weak: false } && !crowded) return homography;
        // Where not even a homography fits a weak find's share, a similarity fits less: clutter, not worth its rounds.
        if (fitted < MinWeakInliers) return homography;
        var similarity = SimilarityFit(target, source, src, dst);
        // The similarity unless the homography fits far more: a homography fitted where the points crowd
        // together bends the rest of the page at will, a similarity keeps it a page.
        return homography is null || (similarity is not null && similarity.Inliers >= SimilarityShare * homography.Inliers) ? similarity : homography;
    }

    /// <param name="crowded">whether the inliers lie in too small a part of the page to pin its corners</param>
    /// <param name="fitted">how many points the homography fits, found or not</param>
    static Detection? HomographyFit(TargetModel target, Point2f[] source, InputArray src, InputArray dst, out bool crowded, out int fitted)
    {
        crowded = false;
        fitted = 0;
        using var inlierMask = new Mat();
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, RansacThreshold, inlierMask, RansacRounds, 0.995);
        if (h.Empty()) return null;
        var inliers = Inliers(source, inlierMask);
        fitted = inliers.Count;
        crowded = !SpreadOverPage(target, inliers);
        return Accept(target, Homographies.FromMat(h), inliers.Count, source.Length);
    }

    static Detection? SimilarityFit(TargetModel target, Point2f[] source, InputArray src, InputArray dst)
    {
        using var inlierMask = new Mat();
        using var a = Cv2.EstimateAffinePartial2D(src, dst, inlierMask, RobustEstimationAlgorithms.RANSAC, RansacThreshold, SimilarityRounds, 0.995, 10);
        if (a is null || a.Empty()) return null;
        double[] h = [a.At<double>(0, 0), a.At<double>(0, 1), a.At<double>(0, 2), a.At<double>(1, 0), a.At<double>(1, 1), a.At<double>(1, 2), 0, 0, 1];
        return Accept(target, h, Cv2.CountNonZero(inlierMask), source.Length);
    }

    static Detection? Accept(TargetModel target, double[] homography, int inliers, int votes)
    {
        if (inliers < MinWeakInliers || inliers < MinInlierRatio * votes) return null;
        var corners = Homographies.Apply(homography, target.Corners);
        if (!Homographies.IsPlausible(corners, MinPageArea)) return null;
        return new Detection(target.Id, homography, inliers, Weak: inliers < MinInliers);
    }

    static List<Point2f> Inliers(Point2f[] source, Mat inlierMask)
    {
        var inliers = new List<Point2f>();
        for (var i = 0; i < source.Length; i++)
        {
            if (inlierMask.At<byte>(i) != 0) inliers.Add(source[i]);
        }
        return inliers;
    }

    /// <summary>
    /// True when the inliers cover enough of the page to pin its corners: a fit to one small picture on
    /// an otherwise plain page agrees there and may put the corners anywhere.
    /// </summary>
    static bool SpreadOverPage(TargetModel target, List<Point2f> inliers)
    {
        if (inliers.Count == 0) return false;
        var box = Cv2.BoundingRect(inliers);
        return box.Width * (double)box.Height >= MinInlierSpread * target.Size.Width * target.Size.Height;
    }

    public void Dispose() => _extractor.Dispose();
}

/// <summary>Where each feature of a frame lies and its descriptor (four words each, in the same order).</summary>
sealed record FrameFeatures(Point2f[] Points, ulong[] Descriptors)
{
    public int Count => Points.Length;
}

/// <summary>
/// A recognised page: its homography from template pixels to the searched image, its inlier count, and
/// whether it is weak (too few inliers to be taken without the page itself agreeing).
/// </summary>
sealed record Detection(int TargetId, double[] Homography, int Inliers, bool Weak = false);

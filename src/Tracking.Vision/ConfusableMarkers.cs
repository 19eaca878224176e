using System.Security.Cryptography;
using OpenCvSharp;

namespace Mirebolt.Tracking.Vision;

/// <summary>An image to check: a name the caller knows it by, and a way to read its encoded bytes (read twice, kept by nobody).</summary>
public sealed record MarkerImage(string Name, Func<byte[]> Read);

public enum Likeness
{
    /// <summary>The same picture (byte for byte or pixel for pixel).</summary>
    Identical,
    /// <summary>The same page seen whole: a re-encoded, resized or retouched copy.</summary>
    NearIdentical,
    /// <summary>Part of one page is recognised as the other: a shared picture, layout or background.</summary>
    Confusable,
}

/// <summary>
/// Two markers the camera can mistake for each other: looking at <see cref="Seen"/>, the recognizer found
/// <see cref="Found"/>. <see cref="FoundInSeen"/> maps pixels of the found page's template into the seen one's.
/// </summary>
public sealed record ConfusablePair(string Seen, string Found, Likeness Likeness, int Inliers, double[] FoundInSeen);

/// <summary>
/// Finds markers that the tracker's own recognizer mistakes for one another. Each page to check is drawn as a
/// camera sees it printed (tilted, slightly blurred, with sensor noise) and recognised against every other marker,
/// without itself, as the app would if it were missing: whatever is found there would show on the wrong page, and
/// with both present the two split every look between them.
/// </summary>
public static class ConfusableMarkers
{
    const int FrameWidth = 640;
    const int FrameHeight = 480;
    // Corners of a near-identical copy land within this share of the page's diagonal of their own.
    const double SameCornerShare = 0.04;
    // A copy matches all over the page; a look-alike sharing a picture leaves parts of it without a match.
    const double WholePageCover = 0.9;
    const int CoverGrid = 4;
    static readonly IReadOnlySet<int> NoneSkipped = new HashSet<int>();

    // Pages searched at a time (their views' features and nearest matches held), and pages indexed at a time; the
    // features of all others wait in a file, so the check's memory does not grow with the catalogue.
    const int SearchedAtOnce = 256;
    const int IndexedAtOnce = 256;
    static readonly IndexMatch NoMatch = new(-1, -1, int.MaxValue, int.MaxValue, int.MaxValue);

    /// <summary>Every pair among <paramref name="checkedImages"/>, and between them and <paramref name="others"/>, that the recognizer confuses.</summary>
    /// <remarks>Images without enough detail to be targets are left out: they are never recognised, so never confused.</remarks>
    /// <param name="atOnce">
    /// pages decoded whole at the same time, which bounds the memory of the check; the camera views are decoded at
    /// about the working size, small whatever the page, and are made on every core
    /// </param>
    public static List<ConfusablePair> Find(IReadOnlyList<MarkerImage> checkedImages, IReadOnlyList<MarkerImage> others, int atOnce) =>
        Find(checkedImages, others, atOnce, SearchedAtOnce, IndexedAtOnce);

    /// <param name="searchedAtOnce">pages whose views are searched at a time</param>
    /// <param name="indexedAtOnce">pages in one part of the index</param>
    internal static List<ConfusablePair> Find(IReadOnlyList<MarkerImage> checkedImages, IReadOnlyList<MarkerImage> others, int atOnce,
        int searchedAtOnce, int indexedAtOnce)
    {
        var all = checkedImages.Concat(others).ToList();
        using var features = new TargetFeatureFile();
        var loaded = new Loaded?[all.Count];
        Parallel.For(0, all.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, atOnce) }, i => loaded[i] = Load(i, all[i], features));
        var check = new Check(all, loaded, features, indexedAtOnce);
        var found = new System.Collections.Concurrent.ConcurrentBag<ConfusablePair>();
        foreach (var block in check.Ids.Where(id => id < checkedImages.Count).Chunk(searchedAtOnce))
        {
            foreach (var pair in check.Search(block, Math.Max(atOnce, Environment.ProcessorCount))) found.Add(pair);
        }
        return OnePerPair(found);
    }

    /// <summary>
    /// The pages of one check and their features in the file. Each page searches every other as one index of them all
    /// would answer with the page itself left out: the index is built a part at a time over the same buckets, and each
    /// feature's nearest matches in the parts are joined.
    /// </summary>
    sealed class Check
    {
        readonly IReadOnlyList<MarkerImage> _images;
        readonly Loaded?[] _loaded;
        readonly TargetFeatureFile _features;
        readonly BucketSizes _sizes;
        readonly int _indexedAtOnce;

        public IReadOnlyList<int> Ids { get; }

        public Check(IReadOnlyList<MarkerImage> images, Loaded?[] loaded, TargetFeatureFile features, int indexedAtOnce)
        {
            (_images, _loaded, _features, _indexedAtOnce) = (images, loaded, features, indexedAtOnce);
            Ids = Enumerable.Range(0, loaded.Length).Where(i => loaded[i] is not null).ToList();
            _sizes = new BucketSizes(Ids.Sum(id => loaded[id]!.Place.Features));
            foreach (var part in Ids.Chunk(_indexedAtOnce))
            {
                var targets = part.Select(Read).ToList();
                _sizes.Add(targets);
                targets.ForEach(t => t.Dispose());
            }
        }

        TargetModel Read(int id) => _features.Read(id, _loaded[id]!.Name, _loaded[id]!.Place);

        /// <summary>The pairs found looking at each of <paramref name="searched"/> as the camera sees it.</summary>
        public List<ConfusablePair> Search(int[] searched, int threads)
        {
            var parallel = new ParallelOptions { MaxDegreeOfParallelism = threads };
            var views = new View[searched.Length];
            try
            {
                Parallel.For(0, searched.Length, parallel, () => new Recognizer(), (i, _, recognizer) =>
                {
                    var (frame, pageToFrame) = CameraView(_images[searched[i]].Read());
                    using (frame)
                    {
                        var seen = recognizer.Extract(frame, null);
                        views[i] = new View(seen, pageToFrame, Enumerable.Repeat(NoMatch, seen.Count).ToArray(), Read(searched[i]));
                    }
                    return recognizer;
                }, recognizer => recognizer.Dispose());

                foreach (var part in Ids.Chunk(_indexedAtOnce))
                {
                    var targets = part.Select(Read).ToList();
                    try
                    {
                        var index = new DescriptorIndex(targets, _sizes);
                        Parallel.For(0, searched.Length, parallel, i =>
                        {
                            var view = views[i];
                            var answers = System.Buffers.ArrayPool<IndexMatch>.Shared.Rent(view.Seen.Count);
                            index.Query(view.Seen.Descriptors, view.Seen.Count, answers, excluded: view.Self);
                            for (var q = 0; q < view.Seen.Count; q++) view.Nearest[q] = DescriptorIndex.Nearer(view.Nearest[q], answers[q]);
                            System.Buffers.ArrayPool<IndexMatch>.Shared.Return(answers);
                        });
                    }
                    finally
                    {
                        targets.ForEach(t => t.Dispose());
                    }
                }
            }
            catch
            {
                // The pages' own features would otherwise wait for the finaliser.
                foreach (var view in views) view?.Self.Dispose();
                throw;
            }

            var found = new System.Collections.Concurrent.ConcurrentBag<ConfusablePair>();
            Parallel.For(0, searched.Length, parallel, i =>
            {
                var read = new Dictionary<int, TargetModel> { [searched[i]] = views[i].Self };
                try
                {
                    TargetModel Target(int id) => read.TryGetValue(id, out var t) ? t : read[id] = Read(id);
                    // A weak find is taken by the tracker only where the page itself agrees, so another page's does not count.
                    foreach (var detection in Recognizer.Decide(views[i].Seen, views[i].Nearest, Target, NoneSkipped).Where(d => !d.Weak))
                    {
                        found.Add(Classify(_loaded[searched[i]]!, Target(searched[i]), _loaded[detection.TargetId]!, Target(detection.TargetId), detection, views[i].PageToFrame));
                    }
                }
                finally
                {
                    foreach (var target in read.Values) target.Dispose();
                }
            });
            return [.. found];
        }
    }

    /// <summary>A page as the camera sees it: the view's features, where the page lies in it, the nearest matches found so far, and the page's own features.</summary>
    sealed record View(FrameFeatures Seen, double[] PageToFrame, IndexMatch[] Nearest, TargetModel Self);

    /// <summary>Both pages side by side at the tracker's working size, the found one's outline on the seen one and lines between the features that match.</summary>
    public static byte[] Picture(byte[] seen, byte[] found, ConfusablePair pair)
    {
        using var seenGray = ImageLoading.DecodeGray(seen) ?? throw new ArgumentException("the seen image cannot be decoded");
        using var foundGray = ImageLoading.DecodeGray(found) ?? throw new ArgumentException("the found image cannot be decoded");
        using var a = TargetModel.Create(0, pair.Seen, seenGray);
        using var b = TargetModel.Create(1, pair.Found, foundGray);
        var gap = 16;
        var height = Math.Max(a.Size.Height, b.Size.Height);
        using var canvas = new Mat(height, a.Size.Width + gap + b.Size.Width, MatType.CV_8UC3, Scalar.All(255));
        using (var left = a.Template.CvtColor(ColorConversionCodes.GRAY2BGR)) left.CopyTo(canvas[new Rect(0, 0, a.Size.Width, a.Size.Height)]);
        using (var right = b.Template.CvtColor(ColorConversionCodes.GRAY2BGR)) right.CopyTo(canvas[new Rect(a.Size.Width + gap, 0, b.Size.Width, b.Size.Height)]);
        var offset = new Point2f(a.Size.Width + gap, 0);
        // Enough lines to show where the pages match; all of them would hide both pictures.
        foreach (var (inSeen, inFound) in MatchingFeatures(a, b, pair.FoundInSeen).Where((_, i) => i % 4 == 0).Take(80))
        {
            Cv2.Line(canvas, (Point)inSeen, (Point)(inFound + offset), new Scalar(40, 160, 40), 1, LineTypes.AntiAlias);
        }
        var outline = Homographies.Apply(pair.FoundInSeen, b.Corners).Select(p => (Point)p).ToArray();
        Cv2.Polylines(canvas, [outline], true, new Scalar(40, 40, 220), 2, LineTypes.AntiAlias);
        return canvas.ImEncode(".png");
    }

    sealed record Loaded(string Name, byte[] PixelHash, TargetFeatureFile.Place Place);

    static Loaded? Load(int id, MarkerImage image, TargetFeatureFile features)
    {
        var bytes = image.Read();
        using var gray = ImageLoading.DecodeGray(bytes);
        if (gray is null) return null;
        var hash = PixelHash(gray);
        try
        {
            using var model = TargetModel.Create(id, image.Name, gray);
            return new Loaded(image.Name, hash, features.Write(model));
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    /// <summary>A hash of the decoded pixels and the size, read through a small buffer: a whole page copied would be megabytes for each marker.</summary>
    static byte[] PixelHash(Mat gray)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(BitConverter.GetBytes(gray.Width));
        hash.AppendData(BitConverter.GetBytes(gray.Height));
        // A decoded image is one continuous block.
        var buffer = new byte[64 * 1024];
        for (long done = 0, total = gray.Total(); done < total; done += buffer.Length)
        {
            var length = (int)Math.Min(buffer.Length, total - done);
            System.Runtime.InteropServices.Marshal.Copy(gray.Data + (nint)done, buffer, 0, length);
            hash.AppendData(buffer, 0, length);
        }
        return hash.GetHashAndReset();
    }

    /// <summary>The page at the working size, tilted back on a grey desk as a held catalogue is, with a little blur and noise.</summary>
    static (Mat Frame, double[] PageToFrame) CameraView(byte[] encoded)
    {
        using var gray = DecodeNearWorkingSize(encoded);
        using var page = TargetModel.ResizeToWorkingSize(gray);
        var scale = Math.Min(0.85 * FrameWidth / page.Width, 0.85 * FrameHeight / page.Height);
        var (w, h) = (page.Width * scale, page.Height * scale);
        var (x0, y0) = ((FrameWidth - w) / 2, (FrameHeight - h) / 2);
        var tilt = 0.07 * w;
        Point2f[] from = [new(0, 0), new(page.Width, 0), new(page.Width, page.Height), new(0, page.Height)];
        Point2f[] to = [new((float)(x0 + tilt), (float)y0), new((float)(x0 + w - tilt), (float)y0), new((float)(x0 + w), (float)(y0 + h)), new((float)x0, (float)(y0 + h))];
        using var warp = Cv2.GetPerspectiveTransform(from, to);
        var frame = new Mat(FrameHeight, FrameWidth, MatType.CV_8UC1, Scalar.All(110));
        Cv2.WarpPerspective(page, frame, warp, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        Cv2.GaussianBlur(frame, frame, new Size(3, 3), 0.8);
        using var wide = new Mat();
        frame.ConvertTo(wide, MatType.CV_16SC1);
        Cv2.Add(wide, Grain.Value, wide);
        wide.ConvertTo(frame, MatType.CV_8UC1);
        return (frame, Homographies.FromMat(warp));
    }

    /// <summary>
    /// The page decoded at the smallest of a half, a quarter or an eighth that stays above the working size: a JPEG
    /// decoder scales while it decodes, far faster than decoding whole, and the view is made at the working size anyway.
    /// </summary>
    static Mat DecodeNearWorkingSize(byte[] encoded)
    {
        ImageHeader.TryReadSize(encoded, out var width, out var height);
        var reduction = 1;
        while (reduction < 8 && Math.Max(width, height) / (reduction * 2) >= TargetModel.WorkingSize) reduction *= 2;
        var mode = reduction switch { 8 => ImreadModes.ReducedGrayscale8, 4 => ImreadModes.ReducedGrayscale4, 2 => ImreadModes.ReducedGrayscale2, _ => ImreadModes.Grayscale };
        return Cv2.ImDecode(encoded, mode);
    }

    // The same grain on every view, so the check gives the same answer every time; made once and only read.
    static readonly Lazy<Mat> Grain = new(() =>
    {
        var random = new Random(7);
        var grain = new short[FrameWidth * FrameHeight];
        for (var i = 0; i < grain.Length; i++) grain[i] = (short)Math.Round(4 * (random.NextDouble() + random.NextDouble() + random.NextDouble() - 1.5) * 2);
        return Mat.FromPixelData(FrameHeight, FrameWidth, MatType.CV_16SC1, grain).Clone();
    });

    static ConfusablePair Classify(Loaded seen, TargetModel seenModel, Loaded found, TargetModel foundModel, Detection detection, double[] pageToFrame)
    {
        var foundInSeen = Multiply(Invert(pageToFrame), detection.Homography);
        var likeness = seen.PixelHash.AsSpan().SequenceEqual(found.PixelHash) ? Likeness.Identical
            : SameCorners(seenModel, foundModel, foundInSeen) && MatchedCover(seenModel, foundModel, foundInSeen) >= WholePageCover ? Likeness.NearIdentical
            : Likeness.Confusable;
        return new ConfusablePair(seen.Name, found.Name, likeness, detection.Inliers, foundInSeen);
    }

    static bool SameCorners(TargetModel seen, TargetModel found, double[] foundInSeen)
    {
        var limit = SameCornerShare * Math.Sqrt(seen.Size.Width * (double)seen.Size.Width + seen.Size.Height * (double)seen.Size.Height);
        var mapped = Homographies.Apply(foundInSeen, found.Corners);
        return mapped.Zip(seen.Corners).All(p => p.First.DistanceTo(p.Second) <= limit);
    }

    /// <summary>Of the cells of the seen page that hold features, the share where some feature matches the found page.</summary>
    static double MatchedCover(TargetModel seen, TargetModel found, double[] foundInSeen)
    {
        int Cell(Point2f p) => Math.Clamp((int)(p.Y * CoverGrid / seen.Size.Height), 0, CoverGrid - 1) * CoverGrid
                               + Math.Clamp((int)(p.X * CoverGrid / seen.Size.Width), 0, CoverGrid - 1);
        var withFeatures = seen.FeaturePoints.Select(Cell).ToHashSet();
        var matched = MatchingFeatures(seen, found, foundInSeen).Select(m => Cell(m.InSeen)).ToHashSet();
        return withFeatures.Count == 0 ? 0 : matched.Count / (double)withFeatures.Count;
    }

    /// <summary>Features of the seen page with one of the found page's at the place the homography puts it, alike enough to match.</summary>
    static IEnumerable<(Point2f InSeen, Point2f InFound)> MatchingFeatures(TargetModel seen, TargetModel found, double[] foundInSeen)
    {
        const double nearPixels = 3;
        const int alikeBits = 64;
        for (var j = 0; j < found.FeaturePoints.Length; j++)
        {
            var mapped = Homographies.Apply(foundInSeen, found.FeaturePoints[j]);
            for (var i = 0; i < seen.FeaturePoints.Length; i++)
            {
                if (seen.FeaturePoints[i].DistanceTo(mapped) <= nearPixels
                    && BinaryDescriptors.Distance(seen.Descriptors, i, found.Descriptors, j) <= alikeBits)
                {
                    yield return (seen.FeaturePoints[i], found.FeaturePoints[j]);
                    break;
                }
            }
        }
    }

    /// <summary>A pair found both ways is one: the closer likeness, then the more inliers, is kept (which way round may vary from run to run).</summary>
    static List<ConfusablePair> OnePerPair(IEnumerable<ConfusablePair> found) =>
        found.GroupBy(p => string.CompareOrdinal(p.Seen, p.Found) < 0 ? (p.Seen, p.Found) : (p.Found, p.Seen))
            .Select(g => g.OrderBy(p => p.Likeness).ThenByDescending(p => p.Inliers).ThenBy(p => p.Seen, StringComparer.Ordinal).First())
            .OrderBy(p => p.Likeness).ThenBy(p => p.Seen, StringComparer.Ordinal).ThenBy(p => p.Found, StringComparer.Ordinal)
            .ToList();

    static double[] Multiply(double[] a, double[] b)
    {
        var m = new double[9];
        for (var r = 0; r < 3; r++)
        for (var c = 0; c < 3; c++)
            m[r * 3 + c] = a[r * 3] * b[c] + a[r * 3 + 1] * b[3 + c] + a[r * 3 + 2] * b[6 + c];
        return m;
    }

    static double[] Invert(double[] h)
    {
        using var mat = Mat.FromPixelData(3, 3, MatType.CV_64FC1, h);
        using var inverse = mat.Inv();
        return Homographies.FromMat(inverse);
    }
}

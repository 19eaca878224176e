/*
 * Plants known pairs of confusable markers among generated pages, runs the check over them and
 * scores the result. Run writes the altered images to a folder under the bench cache, remembers
 * which page each came from, and times ConfusableMarkers.Find on the whole set. Pairs are compared
 * through Key, so the order in which the check reports the two names doesn't matter.
 */
using System.Diagnostics;
using Mirebolt.ContentServer.Publishing;
using Mirebolt.Tracking.Vision;
using OpenCvSharp;

namespace Mirebolt.Bench.Publishing;

/// <summary>
/// The confusable-marker check on a catalogue with known troubles: among distinct pages, byte-identical copies,
/// re-encoded copies (smaller, stronger JPEG) and look-alikes (another page whose lower two thirds it shares).
/// </summary>
static class PlantedLookAlikes
{
    const int EachKind = 3;

    /// <summary>CPU seconds beside the wall clock: on a shared machine they show what the check costs whatever the load.</summary>
    public sealed record Outcome(int Markers, double Seconds, double CpuSeconds, int Pairs, int PlantedFound, int Planted, int Unplanted, string Kinds);

    public static Outcome Run(string pagesFolder, int markers)
    {
        var pages = Directory.GetFiles(Path.Combine(pagesFolder, "markers")).Order(StringComparer.Ordinal).ToList();
        // Three kinds of three images take nine places: of 100 markers, 91 are distinct pages.
        var distinct = markers - 3 * EachKind;
        // The extra three pages serve as the base of the look-alikes. They stay out of the checked
        // set, so for 100 markers 94 pages are needed.
        if (pages.Count < distinct + EachKind) throw new InvalidOperationException($"{pages.Count} pages, {distinct + EachKind} needed");
        var folder = Path.Combine(BenchFolder.Cache, "planted-" + markers);
        Directory.CreateDirectory(folder);
        var images = pages.Take(distinct).ToList();
        var planted = new List<(string, string)>();
        // Each kind draws on pages of its own: 0 to 2 are copied, 3 to 5 re-encoded and 6 to 8
        // lend their lower part, so no page belongs to two planted pairs.
        for (var i = 0; i < EachKind; i++)
        {
            var copy = Path.Combine(folder, $"copia-{i}.jpg");
            File.Copy(pages[i], copy, overwrite: true);
            var reencoded = Path.Combine(folder, $"ricodificata-{i}.jpg");
            using (var image = Cv2.ImRead(pages[EachKind + i]))
            using (var smaller = image.Resize(new Size(), 0.8, 0.8, InterpolationFlags.Area))
            {
                Cv2.ImWrite(reencoded, smaller, new ImageEncodingParam(ImwriteFlags.JpegQuality, 70));
            }
            var lookAlike = Path.Combine(folder, $"somigliante-{i}.jpg");
            using (var source = Cv2.ImRead(pages[2 * EachKind + i]))
            using (var other = Cv2.ImRead(pages[distinct + i]))
            {
                // The height is what remains after the integer division, so the area reaches the
                // bottom edge exactly: for 1000 rows it starts at 333 and spans 667. The copy
                // relies on both pages having the same size.
                var shared = new Rect(0, source.Height / 3, source.Width, source.Height - source.Height / 3);
                source[shared].CopyTo(other[shared]);
                Cv2.ImWrite(lookAlike, other);
            }
            planted.AddRange([(Name(pages[i]), Name(copy)), (Name(pages[EachKind + i]), Name(reencoded)), (Name(pages[2 * EachKind + i]), Name(lookAlike))]);
            images.AddRange([copy, reencoded, lookAlike]);
        }

        // This counts the processor time of all threads, so it can exceed the wall clock when the
        // check works in parallel.
        var cpu = Process.GetCurrentProcess().TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        // Files are handed over as functions that read them, so reading done by the check falls
        // within the measured time.
        var pairs = ConfusableMarkers.Find(images.Select(f => new MarkerImage(Name(f), () => File.ReadAllBytes(f))).ToList(), [], MarkerImages.CheckedAtOnce);
        var seconds = clock.Elapsed.TotalSeconds;
        var cpuSeconds = (Process.GetCurrentProcess().TotalProcessorTime - cpu).TotalSeconds;
        var keys = pairs.Select(p => Key(p.Seen, p.Found)).ToHashSet();
        var found = planted.Count(p => keys.Contains(Key(p.Item1, p.Item2)));
        var kinds = string.Join(" ", pairs.GroupBy(p => p.Likeness).OrderBy(g => g.Key).Select(g => $"{g.Key}={g.Count()}"));
        // The unplanted figure counts reported pairs that match no planted one, in either order.
        return new Outcome(images.Count, seconds, cpuSeconds, pairs.Count, found, planted.Count, pairs.Count(p => !planted.Any(q => Key(q.Item1, q.Item2) == Key(p.Seen, p.Found))), kinds);
    }

    static string Name(string file) => Path.GetFileNameWithoutExtension(file);

    /// <summary>
    /// The smaller name in ordinal order goes first, so (b, a) and (a, b) both give a|b.
    /// </summary>
    static string Key(string a, string b) => string.CompareOrdinal(a, b) < 0 ? a + "|" + b : b + "|" + a;
}

/*
 * Checks that looking for confusable marker images in small portions gives the same pairs as one
 * search over everything. The test builds images with known look-alikes, runs both searches,
 * compares their results and then confirms that the planted pairs are among them.
 */
using Mirebolt.Tracking.Cameras;
using Mirebolt.Tracking.Vision;
using OpenCvSharp;

namespace Mirebolt.Tracking.Tests.Vision;

public class ConfusableMarkersTests
{
    [Fact]
    public void Find_SearchingAndIndexingAFewPagesAtATime_FindsThePairsOfOneSearchOverAll()
    {
        // Five pages, a byte-identical copy of the first, and the third smaller and re-encoded; one other catalogue's page copies the fourth.
        var pages = Enumerable.Range(1, 5).Select(seed =>
        {
            using var page = SyntheticPages.Create(seed);
            return page.ImEncode(".png");
        }).ToList();
        byte[] smaller;
        using (var third = Cv2.ImDecode(pages[2], ImreadModes.Color))
        using (var resized = third.Resize(new Size(), 0.8, 0.8, InterpolationFlags.Area))
        {
            // Neither the bytes nor the pixel size match page-3 any more, so this pair cannot be
            // found by comparing files.
            smaller = resized.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, 70));
        }
        var checkedImages = pages.Select((bytes, i) => new MarkerImage("page-" + (i + 1), () => bytes))
            .Append(new MarkerImage("copy-of-1", () => pages[0])).Append(new MarkerImage("smaller-3", () => smaller)).ToList();
        MarkerImage[] others = [new("other/page-4", () => pages[3])];

        var whole = ConfusableMarkers.Find(checkedImages, others, atOnce: 2);
        // Seven checked images and one other exceed both limits, so the two images of a pair can
        // fall into different portions.
        var inParts = ConfusableMarkers.Find(checkedImages, others, atOnce: 2, searchedAtOnce: 2, indexedAtOnce: 3);

        // List equality covers order as well, so the portions must also yield their pairs in the
        // same sequence.
        Assert.Equal(Describe(whole), Describe(inParts));
        Assert.Contains(("copy-of-1", "page-1", Likeness.Identical), Describe(whole).Select(p => (p.Item1, p.Item2, p.Item3)));
        // Either image may be named as the seen one here, while the identical copy above is
        // expected in one direction only.
        Assert.Contains(Describe(whole), p => p.Item1 == "page-3" && p.Item2 == "smaller-3" || p.Item1 == "smaller-3" && p.Item2 == "page-3");
        Assert.Contains(Describe(whole), p => p.Item2 == "other/page-4" || p.Item1 == "other/page-4");
    }

    static List<(string, string, Likeness, int)> Describe(List<ConfusablePair> pairs) =>
        pairs.Select(p => (p.Seen, p.Found, p.Likeness, p.Inliers)).ToList();
}

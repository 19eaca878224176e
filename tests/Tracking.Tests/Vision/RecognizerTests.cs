/*
 * Checks that a page whose features all sit in one small picture is recognized with its outer
 * corners in the right place. The test draws such a page, renders it slightly moving over a busy
 * background, and calls the recognizer directly, so each frame is judged by recognition alone
 * without a tracker following the page.
 */
using System.Numerics;
using Mirebolt.Tracking.Cameras;
using Mirebolt.Tracking.Vision;
using OpenCvSharp;

namespace Mirebolt.Tracking.Tests.Vision;

public class RecognizerTests
{
    /// <summary>A smooth sky in a white margin with one small picture off-centre: all its features crowd into the picture.</summary>
    static Mat SkyPage()
    {
        var page = new Mat(1000, 800, MatType.CV_8UC3, Scalar.All(245));
        var sky = new Rect(32, 32, 736, 936);
        for (var y = sky.Top; y < sky.Bottom; y++)
        {
            // Rises from 90 to just under 150, so the colour runs from (170, 90, 30) to about
            // (150, 150, 50). Neighbouring rows differ by less than 0.1, which leaves no edge to
            // take a feature from.
            var shade = 90 + 60.0 * (y - sky.Top) / sky.Height;
            page[new Rect(sky.Left, y, sky.Width, 1)].SetTo(new Scalar(200 - shade / 3, shade, shade / 3));
        }
        using var picture = SyntheticPages.Create(5, 90, 72);
        // Covers less than 1% of the page. The region has the picture's exact size, without which
        // CopyTo would not write into the page.
        picture.CopyTo(page[new Rect(560, 300, 90, 72)]);
        return page;
    }

    [Fact]
    public void PageKnownByOneSmallPicture_FoundWithItsCornersNearThePage()
    {
        // A homography fitted to the picture alone fits it well and may throw the page's corners hundreds of pixels away.
        using var page = SkyPage();
        using var busy = SyntheticPages.Create(77);
        using var background = busy.Resize(new Size(VirtualSequences.Width, VirtualSequences.Height));
        using var renderer = new PageRenderer(VirtualSequences.Camera, background, noiseSeed: 3);
        renderer.AddPage(page, 20);
        using var target = TargetModel.Create(0, "sky", page, 20);
        var targets = new Dictionary<int, TargetModel> { [0] = target };
        var index = new DescriptorIndex([target]);
        using var recognizer = new Recognizer();
        for (var f = 0; f < 6; f++)
        {
            var pose = VirtualSequences.Wobble(f, new Vector3(0, 0, 50)).ToPose();
            using var bgr = renderer.Render([(0, pose)], FrameEffects.Plain);
            using var gray = bgr.CvtColor(ColorConversionCodes.BGR2GRAY);
            var detection = Assert.Single(recognizer.Recognize(gray, index, targets, new HashSet<int>(), null));
            // The homography maps the model's corners into the frame, far outside the picture that
            // supplied the matches, so a small error in the fit grows large here.
            var corners = Homographies.Apply(detection.Homography, target.Corners);
            var truth = renderer.TrueCorners(0, pose)!;
            var error = Enumerable.Range(0, 4).Average(i => Point2f.Distance(corners[i], truth[i]));
            Assert.True(error < 25, $"frame {f}: corners {error:0} px from the page");
        }
    }
}

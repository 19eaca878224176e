/*
 * Tests the limits Texture2D.LoadImage applies: an image with too many pixels is refused and the
 * texture left alone, and one within the budget is reduced until its longer side fits. BlankPng
 * supplies large files cheaply for the budget tests. LeftRedRightBlue supplies pictures whose two
 * halves show whether scaling kept the content in place.
 */
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.UI;

namespace Mirebolt.Platform.Tests.Imaging;

public class ImageGateTests
{
    [Theory]
    [InlineData(16000, 16000)] // decoded in full before: 3 GB
    [InlineData(25000, 25000)] // overflowed the pixel copy before: OverflowException out of LoadImage
    [InlineData(64001, 1000)]
    public void LoadImage_OverTheBudget_ReturnsFalseAndKeepsTheTexture(int width, int height)
    {
        // The file itself is small, so the refusal has to come from the dimensions, not from the
        // number of encoded bytes.
        var png = BlankPng.Make(width, height);
        var texture = new Texture2D(3, 2);

        Assert.False(texture.LoadImage(png, ImageLimits.Default));

        // The size 3 x 2 and version 0 are those from before the call, so neither the size nor the
        // pixels were touched.
        Assert.Equal((3, 2, 0), (texture.Width, texture.Height, texture.Version));
    }

    [Fact]
    public void LoadImage_WithinTheBudget_DecodesAtMostTheLongestSide()
    {
        var texture = new Texture2D(1, 1);

        Assert.True(texture.LoadImage(BlankPng.Make(4000, 2000), ImageLimits.Default));

        // The source is twice as wide as high, so the width meets the limit and the height is half
        // of it.
        Assert.Equal((ImageGate.MaxSide, ImageGate.MaxSide / 2), (texture.Width, texture.Height));
    }

    /// <summary>
    /// The longer side becomes maxSide and the other follows in proportion: 1500 * 1000 / 9000 =
    /// 166.7, rounded to 167. Images already within the limit are not enlarged.
    /// </summary>
    [Theory]
    [InlineData(".jpg", 7900, 7900, 2048, 2048, 2048)] // decoded at a half, then scaled
    [InlineData(".jpg", 9000, 1500, 1000, 1000, 167)] // at an eighth already the right size
    [InlineData(".jpg", 1200, 3000, 1000, 400, 1000)] // portrait: its height is the longer side
    [InlineData(".png", 3000, 1500, 1000, 1000, 500)]
    [InlineData(".jpg", 800, 600, 1000, 800, 600)] // smaller than the side: as it is
    public void LoadImage_LargerThanTheSide_KeepsItsProportionsAndItsPicture(string format, int width, int height, int maxSide, int expectedWidth, int expectedHeight)
    {
        var encoded = LeftRedRightBlue(width, height, format);
        var texture = new Texture2D(1, 1);

        Assert.True(texture.LoadImage(encoded, ImageLimits.DefaultMaxPixels, maxSide));

        Assert.Equal((expectedWidth, expectedHeight), (texture.Width, texture.Height));
        var pixels = texture.GetPixels32();
        // Index of the first pixel of the middle row. The samples lie 2 pixels in from either end,
        // far from the seam between the colours, and the loose thresholds allow for JPEG loss.
        var row = texture.Height / 2 * texture.Width;
        Assert.True(pixels[row + 2].R > 200 && pixels[row + 2].B < 60, $"left {pixels[row + 2]}");
        Assert.True(pixels[row + texture.Width - 3].B > 200 && pixels[row + texture.Width - 3].R < 60, $"right {pixels[row + texture.Width - 3]}");
    }

    static byte[] LeftRedRightBlue(int width, int height, string format)
    {
        // OpenCV takes rows before columns and colours as blue, green, red, so this fills the
        // image with blue.
        using var image = new OpenCvSharp.Mat(height, width, OpenCvSharp.MatType.CV_8UC3, new OpenCvSharp.Scalar(255, 0, 0));
        // This is a view onto the image's own pixels, so setting it paints the left half of the
        // image red.
        using var left = image[new OpenCvSharp.Rect(0, 0, width / 2, height)];
        left.SetTo(new OpenCvSharp.Scalar(0, 0, 255));
        return image.ImEncode(format);
    }

    [Fact]
    public void LoadImage_WithItsOwnBudget_RefusesAboveIt()
    {
        // 100 x 100 is 10,000 pixels, so the two calls test both sides of the limit and show that
        // the limit itself is allowed.
        var png = BlankPng.Make(100, 100);

        Assert.False(new Texture2D(1, 1).LoadImage(png, maxPixels: 9999));
        Assert.True(new Texture2D(1, 1).LoadImage(png, maxPixels: 10000));
    }
}

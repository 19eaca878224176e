/*
 * Checks the star rating and warning given to an encoded marker image, from a richly textured page
 * down to bytes that are no image. Images are drawn in memory and passed to the rating as PNG
 * bytes.
 */
using Mirebolt.Tracking.Cameras;
using Mirebolt.Tracking.Vision;
using OpenCvSharp;

namespace Mirebolt.Tracking.Tests.Vision;

public class MarkerRatingTests
{
    [Fact]
    public void Rate_TexturedPage_GetsManyStarsAndNoWarning()
    {
        using var page = SyntheticPages.Create(seed: 3);
        var quality = MarkerRating.Rate(page.ImEncode(".png"));
        Assert.True(quality.Stars >= 4, $"stars {quality.Stars}, features {quality.Features}, spread {quality.Spread}");
        Assert.Null(quality.Warning);
    }

    /// <summary>
    /// White and black: neither has any edge to take a feature from.
    /// </summary>
    [Theory]
    [InlineData(255)]
    [InlineData(0)]
    public void Rate_UniformImage_GetsNoStarsAndAWarning(int level)
    {
        using var blank = new Mat(600, 600, MatType.CV_8UC3, Scalar.All(level));
        var quality = MarkerRating.Rate(blank.ImEncode(".png"));
        Assert.Equal(0, quality.Stars);
        Assert.NotNull(quality.Warning);
    }

    [Fact]
    public void Rate_FewClusteredFeatures_WarnsAboutSpread()
    {
        using var image = new Mat(800, 800, MatType.CV_8UC3, Scalar.All(240));
        // The texture fills one sixteenth of the area. The region must have exactly the picture's
        // size, or CopyTo would allocate a new matrix and leave the image blank.
        using (var corner = SyntheticPages.Create(seed: 5, 200, 200)) corner.CopyTo(image[new Rect(0, 0, 200, 200)]);
        var quality = MarkerRating.Rate(image.ImEncode(".png"));
        Assert.True(quality.Stars < 3);
        Assert.Contains("cover", quality.Warning);
    }

    [Fact]
    public void Rate_NotAnImage_GetsNoStarsAndAWarning()
    {
        // Undecodable input must come back as a rating with a warning, not as an exception.
        var quality = MarkerRating.Rate([1, 2, 3, 4]);
        Assert.Equal(0, quality.Stars);
        Assert.Contains("decoded", quality.Warning);
    }
}

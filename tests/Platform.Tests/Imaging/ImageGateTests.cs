using Mirebolt.Platform;

namespace Mirebolt.Platform.Tests.Imaging;

public class ImageGateTests
{
    [Theory]
    [InlineData(16000, 16000)] // decoded in full before: 3 GB
    [InlineData(25000, 25000)] // overflowed the pixel copy before: OverflowException out of LoadImage
    [InlineData(64001, 1000)]
    public void LoadImage_OverTheBudget_ReturnsFalseAndKeepsTheTexture(int width, int height)
    {
        var png = BlankPng.Make(width, height);
        var texture = new Texture2D(3, 2);

        Assert.False(texture.LoadImage(png));

        Assert.Equal((3, 2, 0), (texture.Width, texture.Height, texture.Version));
    }

    [Fact]
    public void LoadImage_WithinTheBudget_Decodes()
    {
        var texture = new Texture2D(1, 1);

        Assert.True(texture.LoadImage(BlankPng.Make(4000, 2000)));

        Assert.Equal((4000, 2000), (texture.Width, texture.Height));
    }

    [Fact]
    public void LoadImage_WithItsOwnBudget_RefusesAboveIt()
    {
        var png = BlankPng.Make(100, 100);

        Assert.False(new Texture2D(1, 1).LoadImage(png, maxPixels: 9999));
        Assert.True(new Texture2D(1, 1).LoadImage(png, maxPixels: 10000));
    }
}

/*
 * Checks how a texture stores, encodes, decodes and resizes its pixels, and when its version
 * number changes. Most tests build a two-band picture with TwoBands, put it through one operation,
 * then compare size, version or corner pixels. The bands differ in colour and alpha, so swapped
 * rows or lost transparency show up in the comparison.
 */
using Mirebolt.Platform.Imaging;

namespace Mirebolt.Platform.Tests.Imaging;

public class TextureTests
{
    static readonly Color32 Red = new(255, 0, 0, 255);
    static readonly Color32 Blue = new(0, 0, 255, 128);

    // Top half red, bottom half half-transparent blue.
    static Texture2D TwoBands(int width, int height)
    {
        var texture = new Texture2D(width, height);
        // Pixels run row by row, so i / width is the row: at 6 x 4, indices 0 to 11 are red and 12
        // to 23 blue. An odd height gives blue the extra row.
        texture.SetPixels32(Enumerable.Range(0, width * height).Select(i => i / width < height / 2 ? Red : Blue).ToArray());
        return texture;
    }

    [Fact]
    public void EncodeToPNG_ThenLoadImage_GivesTheSamePixelsTopRowFirst()
    {
        var original = TwoBands(6, 4);

        // Starts at 1 x 1, so the size asserted below can only come from the decoded image.
        var loaded = new Texture2D(1, 1);
        Assert.True(loaded.LoadImage(original.EncodeToPNG(), ImageLimits.Default));

        Assert.Equal((6, 4), (loaded.Width, loaded.Height));
        Assert.Equal(original.GetPixels32(), loaded.GetPixels32());
        Assert.Equal(Red, loaded.GetPixels32()[0]);
    }

    [Fact]
    public void EncodeToJPG_ThenLoadImage_KeepsSizeAndColoursApproximately()
    {
        var jpeg = TwoBands(32, 16).EncodeToJPG(95);

        var loaded = new Texture2D(1, 1);
        Assert.True(loaded.LoadImage(jpeg, ImageLimits.Default));

        Assert.Equal((32, 16), (loaded.Width, loaded.Height));
        var top = loaded.GetPixels32()[0];
        var bottom = loaded.GetPixels32()[^1];
        // JPEG is lossy, so colours are held to ranges, not exact values.
        Assert.True(top.R > 200 && top.B < 60, $"top {top}");
        Assert.True(bottom.B > 200 && bottom.R < 60, $"bottom {bottom}");
        // JPEG carries no alpha, so Blue's 128 comes back as 255.
        Assert.Equal(255, bottom.A);
    }

    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 1, 2, 3, 4, 5 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13 })]
    public void LoadImage_BadData_ReturnsFalseAndKeepsTheTexture(byte[] data)
    {
        var texture = TwoBands(4, 2);
        var version = texture.Version;

        Assert.False(texture.LoadImage(data, ImageLimits.Default));

        Assert.Equal((4, 2, version), (texture.Width, texture.Height, texture.Version));
    }

    [Fact]
    public void Resize_ScalesTheContentInPlace()
    {
        var texture = TwoBands(40, 20);
        var version = texture.Version;

        texture.Resize(10, 6);

        Assert.Equal((10, 6), (texture.Width, texture.Height));
        Assert.True(texture.Version > version);
        var pixels = texture.GetPixels32();
        // Corners lie far from the band edge, so scaling leaves their colours exact.
        Assert.Equal(Red, pixels[0]);
        Assert.Equal(Blue, pixels[^1]);
    }

    [Fact]
    public void Version_MovesOnWithEveryPixelChange()
    {
        var texture = new Texture2D(2, 2);
        var seen = new List<int> { texture.Version };

        texture.SetPixels32(new Color32[4]);
        seen.Add(texture.Version);
        texture.LoadImage(TwoBands(2, 2).EncodeToPNG(), ImageLimits.Default);
        seen.Add(texture.Version);
        texture.Resize(3, 3);
        seen.Add(texture.Version);

        // All four versions must differ, not just neighbours; returning to an earlier value fails
        // too.
        Assert.Equal(seen.Distinct().Count(), seen.Count);
    }

    [Fact]
    public void SetPixels32_WrongLength_Throws()
    {
        // A 2 x 2 texture needs exactly four pixels.
        Assert.Throws<ArgumentException>(() => new Texture2D(2, 2).SetPixels32(new Color32[3]));
    }

    [Fact]
    public void LoadImage_GrayscalePng_BecomesOpaqueRgba()
    {
        // Mat takes rows before columns: one 8-bit channel, 3 wide and 2 high.
        using var gray = new OpenCvSharp.Mat(2, 3, OpenCvSharp.MatType.CV_8UC1, new OpenCvSharp.Scalar(77));
        var texture = new Texture2D(1, 1);

        Assert.True(texture.LoadImage(gray.ImEncode(".png"), ImageLimits.Default));

        Assert.All(texture.GetPixels32(), p => Assert.Equal(new Color32(77, 77, 77, 255), p));
    }
}

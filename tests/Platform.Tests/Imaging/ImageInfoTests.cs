/*
 * Tests reading an image's size from its encoded bytes. Real PNG and JPEG files check the normal
 * path, a hand-made JPEG checks the walk over segments, and foreign or cut-off data must give
 * false instead of an exception.
 */
using Mirebolt.Platform.Imaging;

namespace Mirebolt.Platform.Tests.Imaging;

public class ImageInfoTests
{
    [Theory]
    [InlineData(".png", 300, 200)]
    [InlineData(".jpg", 17, 640)]
    public void TryReadSize_EncodedImage_GivesItsSize(string extension, int width, int height)
    {
        // The matrix takes height first. Unequal sides make swapped results show up.
        using var image = new OpenCvSharp.Mat(height, width, OpenCvSharp.MatType.CV_8UC3, OpenCvSharp.Scalar.All(128));

        Assert.True(ImageInfo.TryReadSize(image.ImEncode(extension), out var w, out var h));

        Assert.Equal((width, height), (w, h));
    }

    [Fact]
    public void TryReadSize_JpegWithLargeMetadataBeforeTheFrame_SkipsTheSegments()
    {
        // SOI, an APP1 segment of 1000 bytes, a fill byte, then SOF2 of a 64000 x 48000 progressive image.
        var data = new List<byte> { 0xFF, 0xD8, 0xFF, 0xE1, 0x03, 0xEA };
        // The length 0x03EA is 1002: its own two bytes plus these 1000.
        data.AddRange(new byte[1000]);
        // In the frame header the height comes first: 0xBB80 is 48000 and 0xFA00 is 64000. Both
        // exceed 32767, so reading them as signed would fail. The data stops at the component
        // count, so the size must be returned without the rest of the segment.
        data.AddRange(new byte[] { 0xFF, 0xFF, 0xC2, 0x00, 0x11, 0x08, 0xBB, 0x80, 0xFA, 0x00, 0x03 });

        Assert.True(ImageInfo.TryReadSize(data.ToArray(), out var w, out var h));

        Assert.Equal((64000, 48000), (w, h));
    }

    /// <summary>
    /// In order: no data, a GIF signature, a PNG cut inside its first chunk type, a JPEG ending
    /// after a segment length, and a JPEG whose scan starts before any frame header gave a size.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x47, 0x49, 0x46, 0x38, 0x39, 0x61 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, 0x49, 0x48 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10 })]
    [InlineData(new byte[] { 0xFF, 0xD8, 0xFF, 0xDA, 0x00, 0x08, 0, 0, 0, 0 })]
    public void TryReadSize_NotAnImageOrCutShort_ReturnsFalse(byte[] data)
    {
        Assert.False(ImageInfo.TryReadSize(data, out _, out _));
    }
}

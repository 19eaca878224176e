/*
 * Checks what a target model keeps of its source image, and that unusable input is refused when it
 * is created.
 */
using Mirebolt.Tracking.Cameras;
using Mirebolt.Tracking.Vision;
using OpenCvSharp;

namespace Mirebolt.Tracking.Tests.Vision;

public class TargetModelTests
{
    [Fact]
    public void Create_LargeImage_KeepsWorkingSizeAspectAndFeatures()
    {
        using var image = SyntheticPages.Create(4, 2000, 1000);
        using var target = TargetModel.Create(1, "wide", image, 20);
        // A 2000 by 1000 image is scaled so that its longer side is the working size. The 2:1
        // shape also turns a printed width of 20 into a height of 10.
        Assert.Equal(new Size(TargetModel.WorkingSize, TargetModel.WorkingSize / 2), target.Size);
        Assert.Equal(10, target.PrintedHeight, 3);
        Assert.True(target.FeaturePoints.Length >= 200);
        // Each feature takes four elements of the descriptor array.
        Assert.Equal(target.FeaturePoints.Length * 4, target.Descriptors.Length);
        Assert.True(target.MemoryBytes <= 200 * 1024);
    }

    [Fact]
    public void Create_NonPositiveWidth_Refused()
    {
        using var image = SyntheticPages.Create(4);
        Assert.Throws<ArgumentException>(() => TargetModel.Create(1, "page", image, 0));
    }

    [Fact]
    public void Create_EmptyImage_Refused()
    {
        using var empty = new Mat();
        var error = Assert.Throws<ArgumentException>(() => TargetModel.Create(1, "nothing", empty));
        // The message is checked because a bad width throws the same exception type.
        Assert.Contains("empty", error.Message);
    }
}

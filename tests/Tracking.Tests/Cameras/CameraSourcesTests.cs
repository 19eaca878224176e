/*
 * Checks what camera sources hand out: a video file opened through CameraSources.Create, and the
 * virtual camera fed with encoded images or textures. Each test reads frames by hand and disposes
 * them, so counted Read calls stand in for time. The virtual camera is then asked through
 * TrueCorners and LastPlaced what its latest frame showed.
 */
using Mirebolt.Tracking.Cameras;
using OpenCvSharp;

namespace Mirebolt.Tracking.Tests.Cameras;

public class CameraSourcesTests
{
    [Fact]
    public void VideoFile_PlaysItsFramesThenStartsAgain()
    {
        var path = Path.Combine(Path.GetTempPath(), $"camera-{Guid.NewGuid():N}.mp4");
        try
        {
            using (var writer = new VideoWriter(path, FourCC.FromString("mp4v"), 30, new Size(320, 240)))
            {
                Assert.True(writer.IsOpened());
                for (var i = 0; i < 3; i++)
                {
                    // Grey levels 40, 120 and 200 lie far enough apart to keep their order through
                    // lossy compression.
                    using var frame = new Mat(240, 320, MatType.CV_8UC3, Scalar.All(40 + i * 80));
                    writer.Write(frame);
                }
            }
            // The writer's block has ended, so the clip is complete before it is opened. The
            // source is disposed on leaving the try, before the finally deletes the file.
            using var source = CameraSources.Create(path, []);
            Assert.IsType<VideoFileSource>(source);
            Assert.Equal((320, 240), (source.Camera.Width, source.Camera.Height));
            // Four reads of a three-frame clip: the last one must be the first frame again.
            var levels = Enumerable.Range(0, 4).Select(_ =>
            {
                using var frame = source.Read()!;
                return Cv2.Mean(frame).Val0;
            }).ToList();
            Assert.True(levels[0] < levels[1] && levels[1] < levels[2]);
            Assert.Equal(levels[0], levels[3], 0);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void UnknownCamera_RefusedWithItsName()
    {
        var error = Assert.Throws<InvalidOperationException>(() => CameraSources.Create("no-such-camera.mp4", []));
        Assert.Contains("no-such-camera.mp4", error.Message);
    }

    [Fact]
    public void Virtual_UsesGivenPages_SkipsUndecodable()
    {
        using var page = SyntheticPages.Create(2, 400, 500);
        // Three bytes that are no image stand beside a real PNG, so a count of 1 shows the bad
        // entry is dropped without failing the rest.
        using var camera = CameraSources.VirtualFromImages([page.ImEncode(".png"), [1, 2, 3]]);
        Assert.Equal(1, camera.PageCount);
        using var frame = camera.Read()!;
        Assert.Equal(new Size(1280, 720), frame.Size());
    }

    [Fact]
    public void Virtual_TakenAwayByHand_ShowsNoPage()
    {
        using var page = SyntheticPages.Create(2, 400, 500);
        using var camera = CameraSources.VirtualFromImages([page.ImEncode(".png")]);
        camera.Place(0, new PagePlacement(new System.Numerics.Vector3(0, 0, 50), 0, 0, 0));
        camera.Read()?.Dispose();
        Assert.NotNull(camera.TrueCorners(0));
        camera.Steer(new HandInput(System.Numerics.Vector2.Zero, 0, 0, 0, 0, ToggleShown: true, NextPage: false));
        camera.Read()?.Dispose();
        Assert.Null(camera.TrueCorners(0));
        Assert.Empty(camera.LastPlaced);
    }

    [Fact]
    public void Virtual_PageArrivingMidTurn_DoesNotReplaceThePageShown()
    {
        // The show brings each page for 240 frames; a page made while another is held waits for the next turn.
        using var camera = new VirtualCamera();
        camera.AddPage(new Mirebolt.Platform.Imaging.Texture2D(80, 100));
        int ShownAfter(int frames)
        {
            for (var i = 0; i < frames; i++) camera.Read()?.Dispose();
            return Assert.Single(camera.LastPlaced).Page;
        }
        Assert.Equal(0, ShownAfter(300));
        camera.AddPage(new Mirebolt.Platform.Imaging.Texture2D(80, 100));
        camera.AddPage(new Mirebolt.Platform.Imaging.Texture2D(80, 100));
        Assert.Equal(0, ShownAfter(1));
        // Reads add up over the calls: 300, 301, 481, 721. With turns of 240, frame 301 is still
        // in the second turn, 481 opens the third and 721 the fourth.
        Assert.Equal(1, ShownAfter(180));
        Assert.Equal(2, ShownAfter(240));
    }
}

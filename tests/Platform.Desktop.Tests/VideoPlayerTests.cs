/*
 * Plays video files through a VideoPlayer in the shared window and checks its state, its texture
 * and what reaches the screen. Each test starts a new world, adds a player to a plane, then steps
 * frames through FramesUntil, because decoding and state changes arrive some time after the call
 * that asks for them.
 */
using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Video;

namespace Mirebolt.Platform.Desktop.Tests;

[Collection("window")]
public sealed class VideoPlayerTests(WindowFixture window)
{
    static readonly string GreenScreen = Path.Combine(AppContext.BaseDirectory, "Fixtures", "green-screen.mp4");

    /// <summary>Runs frames until the condition holds; generous, since decoding runs on LibVLC's threads.</summary>
    bool FramesUntil(Func<bool> condition, int maxFrames = 3000)
    {
        // The condition is tested before each frame, so one that already holds costs no frame. The
        // sleep gives the decoder time: 3000 frames wait at least 15 seconds in total.
        for (var i = 0; i < maxFrames && !condition(); i++)
        {
            window.Frames(1);
            Thread.Sleep(5);
        }
        return condition();
    }

    [Fact]
    public void VideoPlayer_PlayingAFile_DecodesFramesIntoItsMaterialAndFollowsPlayAndPause()
    {
        window.NewWorld();
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.ClearColor = Color.Black;
        var surface = Primitives.CreatePlane("Video");
        surface.Transform.LocalPosition = new Vector3(0, 0, -12);
        surface.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        // Taken before the player exists, to check later that playing left this material without a
        // texture.
        var shared = surface.GetComponent<MeshRenderer>()!.Material!;
        var player = surface.AddComponent<VideoPlayer>();
        player.Url = GreenScreen;
        player.IsLooping = true;

        player.Play();
        // Arguments are evaluated left to right, so the player's error is read only after the wait
        // has ended.
        Assert.True(FramesUntil(() => player.FrameCount >= 3), player.Error ?? "no frames decoded");
        Assert.True(player.IsPlaying);

        var texture = player.Texture!;
        Assert.Equal((160, 120), (texture.Width, texture.Height));
        // Fetched again, since the renderer is expected to hold a different material once the
        // player has put its texture there.
        var material = surface.GetComponent<MeshRenderer>()!.Material!;
        Assert.Same(texture, material.MainTexture);
        Assert.Null(shared.MainTexture);
        // the clip is a green screen with a red square moving across it
        var pixels = texture.GetPixels32();
        Assert.True(pixels.Count(Pixels.IsGreen) > pixels.Length / 2);
        Assert.Contains(pixels, Pixels.IsRed);
        window.Frames(1);
        Assert.NotNull(window.Capture().Bounds(Pixels.IsGreen));

        player.Pause();
        Assert.True(FramesUntil(() => !player.IsPlaying), "still playing after pause");
        player.Play();
        Assert.True(FramesUntil(() => player.IsPlaying), "not playing again");
        player.Stop();
        Assert.True(FramesUntil(() => !player.IsPlaying), "still playing after stop");
    }

    [Fact]
    public void VideoPlayer_MissingFile_ReportsAnErrorAndDoesNotPlay()
    {
        window.NewWorld();
        var player = Primitives.CreatePlane("Video").AddComponent<VideoPlayer>();
        // A new Guid in the name ensures that no such file exists.
        player.Url = Path.Combine(Path.GetTempPath(), $"missing-{Guid.NewGuid():N}.mp4");

        player.Play();

        Assert.True(FramesUntil(() => player.Error != null, 1000));
        Assert.False(player.IsPlaying);
        Assert.Equal(0, player.FrameCount);
    }
}

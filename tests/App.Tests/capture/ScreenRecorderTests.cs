/*
 * Runs the real FfmpegScreenRecorder on generated pictures instead of the screen and inspects the
 * video files it leaves. The world advances 1/30 s per frame, so the number of frames run decides
 * the expected length of a video. Initialising and closing a file end later than the calls that
 * start them, so tests step frames until the recorder has reported. Probe needs ffprobe on the
 * machine to read a file's length and codec. Each test installs its own screen size, and Dispose
 * puts the shared services back.
 */
using System.Diagnostics;
using System.Globalization;
using Mirebolt.App.capture;
using Mirebolt.Platform.Capture;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Desktop;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Services;
using Mirebolt.TestKit;

namespace Mirebolt.App.Tests.Capture;

public sealed class ScreenRecorderTests : IDisposable
{
    readonly PlatformServices _servicesBefore = PlatformServices.Current;
    const double FrameSeconds = 1.0 / 30;

    readonly World _world = new(new SteppingClock(FrameSeconds));
    readonly TempFolders _folders = new("mirebolt-recorder-");

    public void Dispose()
    {
        PlatformServices.Install(_servicesBefore);
        _folders.Dispose();
    }

    static Texture2D Frame(int width, int height, byte shade)
    {
        var picture = new Texture2D(width, height);
        picture.SetPixels32(Enumerable.Repeat(new Color32(shade, 80, 160, 255), width * height).ToArray());
        return picture;
    }

    [Fact]
    public void Three_seconds_of_drawn_frames_become_a_playable_three_second_mp4_saved_into_the_album()
    {
        PlatformServices.Install(PlatformServices.Current with { Screen = new ScreenSize(96, 63) }); // odd sides are evened out for the encoder
        var shown = 0;
        // Each captured picture is 3 shades brighter, so the frames differ. The cast to byte wraps
        // round: picture 85 has shade 255 and picture 86 has 258 - 256 = 2.
        var recorder = new FfmpegScreenRecorder(frames: () => Frame(96, 63, (byte)(shown++ * 3)));
        var states = new List<RecordingState>();
        var initialised = new List<RecorderInitialisation>();
        recorder.Initialised += (state, _) => initialised.Add(state);
        recorder.RecordingStateChanged += (state, _) => states.Add(state);
        Assert.True(recorder.IsAvailable);

        recorder.Initialise();
        Frames.Until(_world, () => initialised.Count == 1, 60);
        Assert.Equal(RecorderInitialisation.Success, initialised[0]);
        recorder.SetMicrophone(true); // none on a machine without sound: the file has no sound track
        recorder.StartRecording();
        // A second start is refused while one is running and leaves that recording alone: the
        // states below hold a single Started.
        Assert.Throws<InvalidOperationException>(recorder.StartRecording);
        // 3 s at 1/30 s per frame are 90 frames.
        Frames.Run(_world, (int)(3 / FrameSeconds));
        recorder.StopRecording();
        // Also stops at Failed, so a failed recording shows up in the comparison of states instead
        // of using up the wait.
        Frames.Until(_world, () => states.Contains(RecordingState.Available) || states.Contains(RecordingState.Failed), 120);

        Assert.Equal([RecordingState.Started, RecordingState.Stopped, RecordingState.Available], states);
        Assert.True(recorder.IsPreviewAvailable);
        // A value that is neither null nor an error, so the check for null also proves that the
        // callback ran before SavePreview returned.
        string? error = "unset";
        recorder.SavePreview("Mirebolt", e => error = e);
        Assert.Null(error);
        var video = Assert.Single(Directory.GetFiles(Path.Combine(Folders.Pictures, "Mirebolt")));
        Assert.EndsWith(".mp4", video);
        var (duration, codec) = Probe(video);
        Assert.Equal("h264", codec);
        // Leaves room for a few frames more or less than the 90 that were run.
        Assert.InRange(duration, 2.8, 3.3);
        // Saving uses the preview up, so the same recording is not offered a second time.
        Assert.False(recorder.IsPreviewAvailable);
    }

    [Fact]
    public void A_recording_running_when_the_app_ends_is_a_whole_file_in_the_album_and_none_is_left_in_the_cache()
    {
        PlatformServices.Install(PlatformServices.Current with { Screen = new ScreenSize(64, 48) });
        var recorder = new FfmpegScreenRecorder(frames: () => Frame(64, 48, 90));
        var initialised = false;
        recorder.Initialised += (_, _) => initialised = true;
        var holder = new SceneObject("Recorder");
        holder.SetActive(false);
        // The recorder is set while the object is inactive, so RecordVideo finds it on activation
        // and initialises it; the test does not call Initialise itself.
        holder.AddComponent<RecordVideo>().Recorder = recorder;
        holder.SetActive(true);
        Frames.Until(_world, () => initialised, 60);
        // Started on the recorder directly, so the ending at quit cannot depend on the toggle.
        recorder.StartRecording();
        Frames.Run(_world, (int)(1 / FrameSeconds));

        _world.Quit();

        // No frame runs after Quit, so the file must be complete and in the album by the time Quit
        // returns.
        var video = Assert.Single(Directory.GetFiles(Path.Combine(Folders.Pictures, "Mirebolt")));
        Assert.InRange(Probe(video).Seconds, 0.8, 1.3);
        // GetFiles throws when the folder does not exist, so the recordings folder has to remain,
        // only empty.
        Assert.Empty(Directory.GetFiles(Path.Combine(Folders.TemporaryCache, "recordings")));
    }

    [Fact]
    public void A_second_recording_stopped_before_the_first_file_is_closed_still_makes_both_available()
    {
        PlatformServices.Install(PlatformServices.Current with { Screen = new ScreenSize(64, 48) });
        var recorder = new FfmpegScreenRecorder(frames: () => Frame(64, 48, 40));
        var available = new List<string>();
        recorder.RecordingStateChanged += (state, file) =>
        {
            if (state == RecordingState.Available) available.Add(file);
        };
        recorder.StartRecording();
        Frames.Run(_world, 10);
        recorder.StopRecording();
        recorder.StartRecording(); // in the same frame: the first file is still being closed
        Frames.Run(_world, 10);
        recorder.StopRecording();

        Frames.Until(_world, () => available.Count == 2, 120);
        // Two different names show that the second recording did not take over the file of the
        // first.
        Assert.Equal(2, available.Distinct().Count());
    }

    /// <summary>What ffprobe reads from the file: its length in seconds and the video codec.</summary>
    static (double Seconds, string Codec) Probe(string file)
    {
        var start = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, UseShellExecute = false };
        // These options print bare values, one per line: the codec of the first video stream, then
        // the duration of the file. That order is why lines[0] is the codec and lines[1] the
        // length.
        foreach (var a in (string[])["-v", "error", "-select_streams", "v:0", "-show_entries", "stream=codec_name:format=duration", "-of", "default=nw=1:nk=1", file])
            start.ArgumentList.Add(a);
        using var probe = Process.Start(start)!;
        // Reads the output to its end before waiting, since a process with a full output pipe
        // would never exit.
        var lines = probe.StandardOutput.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        probe.WaitForExit();
        // ffprobe writes a decimal point, which a machine with Italian settings would misread
        // without the invariant culture.
        return (double.Parse(lines[1], CultureInfo.InvariantCulture), lines[0]);
    }
}

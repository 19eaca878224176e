using System.Globalization;
using Mirebolt.Platform.Capture;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;

namespace Mirebolt.Platform.Desktop;

/// <summary>
/// The window's screen recorder: the drawn frames, paced to a fixed frame rate by the real clock, go to an ffmpeg
/// child process, with the default microphone where one delivers sound. The finished file waits in the cache
/// folder until it is saved to a gallery album.
/// </summary>
public sealed class FfmpegScreenRecorder : IScreenRecorder
{
    const string VideoFileName = "Mirebolt_Video_{0}.mp4";
    static readonly TimeSpan FinishLimit = TimeSpan.FromSeconds(60);

    readonly string _ffmpeg;
    readonly Func<Texture2D?> _frames;
    readonly int _framesPerSecond;
    SynchronizationContext? _mainLoop;
    string[]? _microphone;
    bool _microphoneWanted;
    VideoEncoder? _encoder;
    SceneObject? _grabber;
    double _startTime;
    long _framesWritten;
    byte[]? _lastFrame;
    int _framesDropped;
    string? _finishedFile;
    // stops whose file ffmpeg is still closing; a quick stop, start and stop can leave two
    readonly List<(string Path, Task<string?> Finishing)> _stopping = [];
    int _recordings;

    /// <param name="ffmpeg">The ffmpeg program, looked up on the PATH when it has no folder.</param>
    /// <param name="frames">The drawn frame; the window's last frame when null.</param>
    public FfmpegScreenRecorder(string ffmpeg = "ffmpeg", Func<Texture2D?>? frames = null, int framesPerSecond = 24)
    {
        _ffmpeg = ProgramPath(ffmpeg) ?? ffmpeg;
        IsAvailable = ProgramPath(ffmpeg) != null;
        _frames = frames ?? (() => PlatformServices.Current.ScreenCapture?.Invoke());
        _framesPerSecond = framesPerSecond;
    }

    public bool IsAvailable { get; }

    public bool IsRecording => _encoder != null;

    public event Action<RecorderInitialisation, string>? Initialised;

    public event Action<RecordingState, string>? RecordingStateChanged;

    public bool IsPreviewAvailable => _finishedFile != null && File.Exists(_finishedFile);

    /// <summary>Looks for a microphone off the main loop; the answer comes on it.</summary>
    public void Initialise()
    {
        _mainLoop = World.Current.Context;
        if (!IsAvailable)
        {
            Post(() => Initialised?.Invoke(RecorderInitialisation.Failed, "ffmpeg not found"));
            return;
        }
        Task.Run(() =>
        {
            var microphone = Microphone.Find(_ffmpeg);
            Post(() =>
            {
                _microphone = microphone;
                Log.Info(microphone == null ? "Recorder: no microphone, recordings have no sound" : "Recorder: microphone " + string.Join(' ', microphone));
                Initialised?.Invoke(RecorderInitialisation.Success, microphone == null ? "without a microphone" : "with a microphone");
            });
        });
    }

    public void SetMicrophone(bool on) => _microphoneWanted = on;

    /// <summary>Starts ffmpeg at the window's size; throws when a recording already runs or ffmpeg cannot start.</summary>
    public void StartRecording()
    {
        if (_encoder != null) throw new InvalidOperationException("A recording is already running.");
        _mainLoop ??= World.Current.Context;
        var folder = Path.Combine(Folders.TemporaryCache, "recordings");
        Directory.CreateDirectory(folder);
        // the running number keeps two starts within one millisecond apart (the first file may still be closing)
        var file = Path.Combine(folder, $"recording-{DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture)}-{++_recordings}.mp4");
        var width = Math.Max(2, Screen.Width);
        var height = Math.Max(2, Screen.Height);
        _encoder = VideoEncoder.Start(_ffmpeg, file, width, height, _framesPerSecond, _microphoneWanted ? _microphone : null);
        _startTime = World.Current.Clock.RealtimeSinceStartup;
        _framesWritten = 0;
        _framesDropped = 0;
        _lastFrame = null;
        _grabber = new SceneObject("ScreenRecorder");
        Engine.DontDestroyOnLoad(_grabber);
        _grabber.AddComponent<FrameGrabber>().Recorder = this;
        Log.Info($"Recorder: recording {width}x{height} at {_framesPerSecond} fps into {file}");
        AppEvent.Raise(AppEvent.RecordingStarted);
        RecordingStateChanged?.Invoke(RecordingState.Started, file);
    }

    /// <summary>Ends the recording; Stopped, then Available (or Failed) follow once ffmpeg has closed the file.</summary>
    public void StopRecording()
    {
        if (_encoder is not { } encoder) throw new InvalidOperationException("No recording is running.");
        _encoder = null;
        Engine.Destroy(_grabber);
        _grabber = null;
        if (_framesDropped > 0) Log.Warning($"Recorder: {_framesDropped} frames came while the encoder was busy and were dropped");
        var (last, copies) = (_lastFrame, (int)(FramesDue() - _framesWritten));
        var finishing = Task.Run(async () =>
        {
            if (last != null && copies > 0) encoder.AddLast(last, copies);
            return await encoder.FinishAsync(FinishLimit).ConfigureAwait(false);
        });
        _stopping.Add((encoder.OutputPath, finishing));
        finishing.ContinueWith(done => Post(() => Finished(encoder.OutputPath, done.Result)), TaskScheduler.Default);
    }

    public void FinishNow()
    {
        if (_encoder != null)
        {
            Log.Info("Recorder: the app ends while recording; the recording is finished now");
            StopRecording();
        }
        foreach (var (path, finishing) in _stopping.ToArray()) Finished(path, finishing.GetAwaiter().GetResult());
    }

    /// <summary>Reports the end of the stop of <paramref name="path"/>, once, whichever of the main loop and <see cref="FinishNow"/> comes first.</summary>
    void Finished(string path, string? error)
    {
        if (_stopping.RemoveAll(s => s.Path == path) == 0) return;
        RecordingStateChanged?.Invoke(RecordingState.Stopped, path);
        if (error == null)
        {
            _finishedFile = path;
            RecordingStateChanged?.Invoke(RecordingState.Available, path);
        }
        else
        {
            RecordingStateChanged?.Invoke(RecordingState.Failed, error);
        }
    }

    public void SavePreview(string album, Action<string?> done)
    {
        if (_finishedFile is not { } file)
        {
            done("no recording to save");
            return;
        }
        _finishedFile = null;
        Gallery.SaveFile(file, album, VideoFileName, done);
    }

    /// <summary>Writes the frame as many times as the clock asks for since the last one (none when drawn early).</summary>
    internal void OnFrameDrawn()
    {
        if (_encoder is not { } encoder) return;
        var due = FramesDue();
        var copies = (int)(due - _framesWritten);
        if (copies <= 0) return;
        if (!encoder.HasRoom)
        {
            // the next frame that fits stands in for this one, for as long as it was due
            _framesDropped++;
            return;
        }
        var frame = _frames();
        if (frame == null || frame.Width != encoder.Width || frame.Height != encoder.Height)
        {
            // a resized window: the last good frame stands in until the size comes back
            _framesDropped++;
            return;
        }
        var pixels = frame.RawPixels.ToArray();
        if (!encoder.TryAdd(pixels, copies)) return;
        _framesWritten = due;
        _lastFrame = pixels;
    }

    /// <summary>Frames the video should hold by now: one at the start, then one per frame interval.</summary>
    long FramesDue() => (long)((World.Current.Clock.RealtimeSinceStartup - _startTime) * _framesPerSecond) + 1;

    void Post(Action action)
    {
        if (_mainLoop is { } context) context.Post(_ => action(), null);
        else action();
    }

    static string? ProgramPath(string program)
    {
        if (program.Contains('/')) return File.Exists(program) ? program : null;
        return (Environment.GetEnvironmentVariable("PATH") ?? "")
            .Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, program))
            .FirstOrDefault(File.Exists);
    }
}

using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using Mirebolt.Platform.UI;

namespace Mirebolt.Platform.Desktop;

/// <summary>
/// One ffmpeg child process turning raw RGBA frames (and a microphone input, when given) into an MP4 file.
/// Frames are written on a thread of its own; when the encoder falls behind, frames are dropped, never the app.
/// </summary>
sealed class VideoEncoder
{
    // about a third of a second of frames may wait for the encoder before frames are dropped
    const int QueuedFrames = 8;
    const int KeptErrorChars = 2000;

    readonly Process _process;
    readonly BlockingCollection<(byte[] Pixels, int Copies)> _frames = new(QueuedFrames);
    readonly StringBuilder _errors = new();
    readonly Task _writer;

    VideoEncoder(Process process)
    {
        _process = process;
        _process.ErrorDataReceived += (_, e) => KeepError(e.Data);
        _process.BeginErrorReadLine();
        _writer = Task.Factory.StartNew(WriteFrames, TaskCreationOptions.LongRunning);
    }

    public string OutputPath { get; private init; } = "";

    public int Width { get; private init; }

    public int Height { get; private init; }

    /// <summary>Starts ffmpeg; throws when it cannot be started.</summary>
    public static VideoEncoder Start(string ffmpeg, string outputPath, int width, int height, int framesPerSecond, string[]? microphone)
    {
        var start = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardError = true,
        };
        foreach (var a in Arguments(outputPath, width, height, framesPerSecond, microphone)) start.ArgumentList.Add(a);
        var process = Process.Start(start) ?? throw new InvalidOperationException($"{ffmpeg} did not start");
        return new VideoEncoder(process) { OutputPath = outputPath, Width = width, Height = height };
    }

    internal static IEnumerable<string> Arguments(string outputPath, int width, int height, int framesPerSecond, string[]? microphone)
    {
        string[] video = ["-f", "rawvideo", "-pix_fmt", "rgba", "-video_size", $"{width}x{height}", "-framerate", framesPerSecond.ToString(System.Globalization.CultureInfo.InvariantCulture), "-i", "pipe:0"];
        // H.264 in 4:2:0 needs even sides
        string[] encode = ["-vf", "scale=trunc(iw/2)*2:trunc(ih/2)*2,format=yuv420p", "-c:v", "libx264", "-preset", "veryfast", "-crf", "23"];
        // the sound input has no end of its own: the video's end closes the file
        string[] sound = microphone == null ? [] : ["-c:a", "aac", "-b:a", "128k", "-shortest"];
        string[] mic = microphone == null ? [] : ["-thread_queue_size", "1024", .. microphone];
        return ["-hide_banner", "-loglevel", "error", "-y", .. video, .. mic, .. encode, .. sound, "-movflags", "+faststart", outputPath];
    }

    /// <summary>Whether a frame queued now would be taken rather than dropped.</summary>
    public bool HasRoom => _frames.Count < QueuedFrames;

    /// <summary>Queues a frame to be written <paramref name="copies"/> times; false (dropped) when the queue is full.</summary>
    public bool TryAdd(byte[] pixels, int copies) => !_frames.IsAddingCompleted && _frames.TryAdd((pixels, copies));

    /// <summary>Queues the last frame of the recording, waiting for room: it makes the video last until the stop.</summary>
    public void AddLast(byte[] pixels, int copies) => _frames.Add((pixels, copies));

    /// <summary>Writes what is queued, closes the input and waits for ffmpeg; null on success, else what went wrong.</summary>
    public async Task<string?> FinishAsync(TimeSpan limit)
    {
        _frames.CompleteAdding();
        await _writer.ConfigureAwait(false);
        using var timeout = new CancellationTokenSource(limit);
        try
        {
            await _process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            _process.Kill(entireProcessTree: true);
            return "the encoder did not finish in time";
        }
        var code = _process.ExitCode;
        _process.Dispose();
        if (code == 0 && File.Exists(OutputPath)) return null;
        lock (_errors) return $"the encoder ended with code {code}: {_errors.ToString().Trim()}";
    }

    void WriteFrames()
    {
        var input = _process.StandardInput.BaseStream;
        try
        {
            foreach (var (pixels, copies) in _frames.GetConsumingEnumerable())
                for (var i = 0; i < copies; i++) input.Write(pixels);
        }
        catch (IOException e)
        {
            // ffmpeg went away; its own error text tells why
            KeepError(e.Message);
            foreach (var _ in _frames.GetConsumingEnumerable()) { }
        }
        finally
        {
            try
            {
                input.Close();
            }
            catch (IOException)
            {
                // already broken: nothing more to flush
            }
        }
    }

    void KeepError(string? line)
    {
        if (string.IsNullOrEmpty(line)) return;
        lock (_errors)
        {
            if (_errors.Length < KeptErrorChars) _errors.AppendLine(line);
        }
    }
}

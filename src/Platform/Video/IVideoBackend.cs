using Mirebolt.Platform.Imaging;

namespace Mirebolt.Platform.Video;

/// <summary>Opens videos for the video player; the desktop backend decodes them, tests may use a scripted one.</summary>
public interface IVideoBackend
{
    /// <summary>Starts nothing yet: the playback begins with <see cref="IVideoPlayback.Play"/>.</summary>
    IVideoPlayback Open(string source);
}

/// <summary>One opened video. Frames may arrive on other threads; <see cref="TryCopyFrame"/> runs on the main loop.</summary>
public interface IVideoPlayback : IDisposable
{
    bool IsPlaying { get; }

    bool IsLooping { get; set; }

    float Volume { get; set; }

    /// <summary>Size of the decoded frames; 0 until the first frame is known.</summary>
    int FrameWidth { get; }

    int FrameHeight { get; }

    /// <summary>Set when the video cannot be played.</summary>
    string? Error { get; }

    void Play();

    void Pause();

    void Stop();

    /// <summary>Copies the newest frame, if one arrived since the last call, into a texture of the frame's size.</summary>
    bool TryCopyFrame(Texture2D target);
}

/*
 * Takes the place of the platform's video backend for the length of a test: the constructor
 * installs it in the shared PlatformServices and Dispose puts the earlier services back, so it
 * must exist before a player opens a source and be disposed afterwards.
 */
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.Video;

namespace Mirebolt.App.Tests.Markers;

/// <summary>A video backend that plays nothing but remembers what it was asked to open and play.</summary>
public sealed class ScriptedVideos : IVideoBackend, IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this still holds the services from
    /// before the installation.
    /// </summary>
    readonly PlatformServices _servicesBefore = PlatformServices.Current;
    public ScriptedVideos() => PlatformServices.Install(PlatformServices.Current with { Video = this });

    public List<string> Opened { get; } = [];

    public int Plays { get; private set; }

    /// <summary>Sources that cannot be played: their playback reports an error.</summary>
    public HashSet<string> Failing { get; } = [];

    public IVideoPlayback Open(string source)
    {
        Opened.Add(source);
        return new Playback(this, source);
    }

    public void Dispose() => PlatformServices.Install(_servicesBefore);

    sealed class Playback(ScriptedVideos owner, string source) : IVideoPlayback
    {
        public bool IsPlaying { get; private set; }
        public bool IsLooping { get; set; }
        public float Volume { get; set; }
        public int FrameWidth => 0;
        public int FrameHeight => 0;
        /// <summary>
        /// Looked up at each read, so a source added to Failing later also affects playbacks
        /// already open. Play does not check it and still counts.
        /// </summary>
        public string? Error => owner.Failing.Contains(source) ? $"cannot play {source}" : null;

        public void Play()
        {
            owner.Plays++;
            IsPlaying = true;
        }

        public void Pause() => IsPlaying = false;

        public void Stop() => IsPlaying = false;

        public bool TryCopyFrame(Texture2D target) => false;

        public void Dispose() => IsPlaying = false;
    }
}

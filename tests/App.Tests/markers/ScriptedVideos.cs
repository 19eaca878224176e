using Mirebolt.Platform;

namespace Mirebolt.App.Tests.Markers;

/// <summary>A video backend that plays nothing but remembers what it was asked to open and play.</summary>
public sealed class ScriptedVideos : IVideoBackend, IDisposable
{
    readonly PlatformServices _servicesBefore = PlatformServices.Current;
    public ScriptedVideos() => PlatformServices.Install(PlatformServices.Current with { Video = this });

    public List<string> Opened { get; } = [];

    public int Plays { get; private set; }

    public IVideoPlayback Open(string source)
    {
        Opened.Add(source);
        return new Playback(this);
    }

    public void Dispose() => PlatformServices.Install(_servicesBefore);

    sealed class Playback(ScriptedVideos owner) : IVideoPlayback
    {
        public bool IsPlaying { get; private set; }
        public bool IsLooping { get; set; }
        public float Volume { get; set; }
        public int FrameWidth => 0;
        public int FrameHeight => 0;
        public string? Error => null;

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

namespace Mirebolt.Platform.Audio;

/// <summary>Plays sound clips; the desktop backend opens the sound device, tests use the silent one.</summary>
public interface IAudioBackend
{
    IAudioVoice Play(AudioClip clip, float volume, bool loop);
}

/// <summary>One playing clip.</summary>
public interface IAudioVoice
{
    bool IsPlaying { get; }

    float Volume { set; }

    void Pause();

    void Resume();

    void Stop();
}

/// <summary>Plays nothing; every voice has already ended.</summary>
public sealed class SilentAudio : IAudioBackend
{
    public IAudioVoice Play(AudioClip clip, float volume, bool loop) => new Voice();

    sealed class Voice : IAudioVoice
    {
        public bool IsPlaying => false;

        public float Volume { set { } }

        public void Pause() { }

        public void Resume() { }

        public void Stop() { }
    }
}

using Mirebolt.Platform.Audio;

namespace Mirebolt.App.Tests.Capture;

/// <summary>An audio backend that keeps the names of the clips it was asked to play.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public List<string> Played { get; } = [];

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        Played.Add(clip.Name);
        return new SilentAudio().Play(clip, volume, loop);
    }
}

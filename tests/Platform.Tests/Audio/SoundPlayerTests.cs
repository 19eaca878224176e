/*
 * Checks that a SoundPlayer passes its clips to the installed audio backend, and that clips refuse
 * an unsupported file type. The backend is part of the global PlatformServices, so the test swaps
 * in a recording one and must put the old services back.
 */
using Mirebolt.Platform.Audio;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Services;
using Mirebolt.TestKit;

namespace Mirebolt.Platform.Tests.Audio;

public sealed class SoundPlayerTests
{
    readonly PlatformServices _servicesBefore = PlatformServices.Current;
    sealed class RecordingAudio : IAudioBackend
    {
        public readonly List<(string Clip, bool Loop)> Played = [];

        public IAudioVoice Play(AudioClip clip, float volume, bool loop)
        {
            Played.Add((clip.Name, loop));
            // The voice comes from the silent backend, so the player gets a working one and
            // nothing is heard.
            return new SilentAudio().Play(clip, volume, loop);
        }
    }

    [Fact]
    public void SoundPlayer_PlayAndOneShot_GoToTheAudioBackend()
    {
        var world = new HeadlessWorld();
        var audio = new RecordingAudio();
        PlatformServices.Install(PlatformServices.Current with { Audio = audio });
        try
        {
            var player = new SceneObject("Quiz").AddComponent<SoundPlayer>();
            player.Clip = new AudioClip("giusto", [1, 2, 3], ".wav");
            player.Loop = true;
            player.Play();
            // One-shots ignore the player's Loop setting. The extension is accepted without its
            // dot too.
            player.PlayOneShot(new AudioClip("sbagliato", [1], "ogg"));
            world.Tick();

            Assert.Equal([("giusto", true), ("sbagliato", false)], audio.Played);
        }
        finally
        {
            PlatformServices.Install(_servicesBefore);
        }
    }

    [Fact]
    public void AudioClip_OtherFileTypes_AreRefused()
    {
        Assert.Throws<ArgumentException>(() => new AudioClip("song", [1], ".mp3"));
    }
}

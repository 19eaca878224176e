/*
 * Plays one main clip through the audio backend, and one-shots over it. Only the main voice is
 * kept, so pausing, stopping and volume changes reach that one, while a one-shot runs on with the
 * volume it started with. Both kinds begin in Start, which turns a backend failure into a logged
 * error and a null voice.
 */
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Services;

namespace Mirebolt.Platform.Audio;

/// <summary>Plays a sound clip from its object; stops when disabled or destroyed.</summary>
public sealed class SoundPlayer : Component
{
    IAudioVoice? _voice;
    /// <summary>
    /// Tracked here because IAudioVoice does not report a pause; it is true only while a voice is
    /// held.
    /// </summary>
    bool _paused;
    float _volume = 1f;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public bool PlayOnStart { get; set; }

    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            if (_voice != null) _voice.Volume = _volume;
        }
    }

    public bool IsPlaying => _voice is { IsPlaying: true } && !_paused;

    protected internal override void OnStart()
    {
        if (PlayOnStart) Play();
    }

    /// <summary>Plays <see cref="Clip"/> from the start, replacing what this player was playing.</summary>
    public void Play()
    {
        // Comes before Stop, so a call without a clip leaves the current sound playing.
        if (Clip == null)
        {
            Log.Warning($"Audio: {Name} has no clip to play");
            return;
        }
        Stop();
        _voice = Start(Clip, Loop);
    }

    /// <summary>Plays a clip once over whatever is playing.</summary>
    public void PlayOneShot(AudioClip clip) => Start(clip, loop: false);

    public void Pause()
    {
        if (_voice == null || _paused) return;
        _voice.Pause();
        _paused = true;
    }

    public void UnPause()
    {
        if (_voice == null || !_paused) return;
        _voice.Resume();
        _paused = false;
    }

    public void Stop()
    {
        _voice?.Stop();
        _voice = null;
        _paused = false;
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>
    /// A null result leaves the player as if stopped: IsPlaying is false, and Pause and UnPause do
    /// nothing.
    /// </summary>
    IAudioVoice? Start(AudioClip clip, bool loop)
    {
        try
        {
            return PlatformServices.Current.Audio.Play(clip, _volume, loop);
        }
        catch (Exception e)
        {
            Log.Error($"Audio: cannot play {clip.Name}: {e.Message}");
            return null;
        }
    }
}

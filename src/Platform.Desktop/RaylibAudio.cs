/*
 * Plays clips by decoding each one once and giving every play its own raylib alias, so the same
 * clip can overlap itself. Play stores the decoded sound on the clip and tracks the new Voice;
 * callers steer that Voice, while Update, called regularly, restarts loops and frees finished
 * aliases. After its alias is freed a Voice is marked Released and ignores further control.
 */
using Mirebolt.Platform.Audio;
using Raylib_cs;

namespace Mirebolt.Platform.Desktop;

/// <summary>Sound clips through raylib's audio device; each play is an alias of the clip's decoded sound.</summary>
sealed class RaylibAudio : IAudioBackend, IDisposable
{
    readonly List<Sound> _decoded = [];
    readonly List<Voice> _voices = [];

    public IAudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        if (clip.BackendHandle is not Sound sound)
        {
            var wave = Raylib.LoadWaveFromMemory("." + clip.FileType, clip.Data);
            // Thrown before the handle is stored, so a bad clip is tried afresh on its next play.
            if (!Raylib.IsWaveValid(wave)) throw new InvalidDataException($"{clip.Name} is not a readable {clip.FileType} file");
            sound = Raylib.LoadSoundFromWave(wave);
            Raylib.UnloadWave(wave);
            clip.BackendHandle = sound;
            _decoded.Add(sound);
        }
        var voice = new Voice(Raylib.LoadSoundAlias(sound), loop);
        Raylib.SetSoundVolume(voice.Sound, volume);
        Raylib.PlaySound(voice.Sound);
        _voices.Add(voice);
        return voice;
    }

    /// <summary>Restarts looping voices that reached their end and frees finished ones; once per frame.</summary>
    public void Update()
    {
        // Runs backwards because RemoveAt shifts the later voices down.
        for (var i = _voices.Count - 1; i >= 0; i--)
        {
            var v = _voices[i];
            // A paused sound also reports as not playing, so Paused is checked to keep it from
            // being freed as finished.
            if (v.Stopped || !v.Loop && !v.Paused && !Raylib.IsSoundPlaying(v.Sound))
            {
                Raylib.UnloadSoundAlias(v.Sound);
                v.Released = true;
                _voices.RemoveAt(i);
            }
            else if (v.Loop && !v.Paused && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
        }
    }

    public void Dispose()
    {
        // Aliases share the sample data of their decoded sound, so they must go before it.
        foreach (var v in _voices) Raylib.UnloadSoundAlias(v.Sound);
        _voices.Clear();
        foreach (var s in _decoded) Raylib.UnloadSound(s);
        _decoded.Clear();
    }

    sealed class Voice(Sound sound, bool loop) : IAudioVoice
    {
        public Sound Sound { get; } = sound;
        public bool Loop { get; } = loop;
        public bool Paused { get; private set; }
        public bool Stopped { get; private set; }
        public bool Released { get; set; }

        /// <summary>
        /// A loop counts as playing even in the gap between its end and the restart in Update.
        /// </summary>
        public bool IsPlaying => !Released && !Stopped && (Paused || Raylib.IsSoundPlaying(Sound) || Loop);

        public float Volume
        {
            set
            {
                if (!Released) Raylib.SetSoundVolume(Sound, value);
            }
        }

        public void Pause()
        {
            if (Released) return;
            Raylib.PauseSound(Sound);
            Paused = true;
        }

        public void Resume()
        {
            if (Released) return;
            Raylib.ResumeSound(Sound);
            Paused = false;
        }

        public void Stop()
        {
            if (!Released) Raylib.StopSound(Sound);
            // Only marks the voice; the alias stays loaded until the next Update frees it.
            Stopped = true;
        }
    }
}

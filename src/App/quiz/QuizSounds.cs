using Mirebolt.Platform.Audio;

namespace Mirebolt.App.quiz;

/// <summary>The quiz's two sounds, made as short tones: a rising chime for a right answer, a low buzz for a wrong one.</summary>
static class QuizSounds
{
    const int SampleRate = 22050;
    const float Loudness = 0.35f;

    public static AudioClip Right() => Clip("corretto", (660, 0.12), (990, 0.22));

    public static AudioClip Wrong() => Clip("sbagliato", (196, 0.18), (147, 0.32));

    static AudioClip Clip(string name, params (double Hz, double Seconds)[] notes) =>
        new(name, Wave(notes.SelectMany(n => Tone(n.Hz, n.Seconds)).ToArray()), "wav");

    /// <summary>A sine with a short attack and a decay, so the notes start and end without clicks.</summary>
    static IEnumerable<short> Tone(double hz, double seconds)
    {
        var count = (int)(seconds * SampleRate);
        var attack = SampleRate / 200;
        for (var i = 0; i < count; i++)
        {
            var envelope = Math.Min(1.0, i / (double)attack) * Math.Pow(1.0 - i / (double)count, 1.5);
            yield return (short)(Math.Sin(2 * Math.PI * hz * i / SampleRate) * envelope * Loudness * short.MaxValue);
        }
    }

    /// <summary>16-bit mono PCM in a RIFF container.</summary>
    internal static byte[] Wave(short[] samples)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        var dataBytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(SampleRate);
        w.Write(SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in samples) w.Write(s);
        w.Flush();
        return stream.ToArray();
    }
}

using System.Diagnostics;

namespace Mirebolt.Platform.Desktop;

/// <summary>Finds the default microphone as an ffmpeg input: PulseAudio where a sound server runs, else ALSA's default device.</summary>
static class Microphone
{
    static readonly TimeSpan ProbeLimit = TimeSpan.FromSeconds(5);

    /// <summary>The input arguments of the first source that really delivers sound, or null when none does.</summary>
    public static string[]? Find(string ffmpeg)
    {
        foreach (var input in Candidates())
            if (Delivers(ffmpeg, input)) return input;
        return null;
    }

    static IEnumerable<string[]> Candidates()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        var pulse = !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))
                    || !string.IsNullOrEmpty(runtime) && File.Exists(Path.Combine(runtime, "pulse", "native"));
        if (pulse) yield return ["-f", "pulse", "-i", "default"];
        // capture devices of ALSA are the pcm nodes ending in 'c'
        if (Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*c").Any())
            yield return ["-f", "alsa", "-i", "default"];
    }

    /// <summary>Records a fifth of a second from the source and throws it away.</summary>
    static bool Delivers(string ffmpeg, string[] input)
    {
        var start = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
        };
        foreach (var a in (string[])["-hide_banner", "-loglevel", "error", .. input, "-t", "0.2", "-f", "null", "-"]) start.ArgumentList.Add(a);
        try
        {
            using var probe = Process.Start(start);
            if (probe == null) return false;
            probe.StandardInput.Close();
            _ = probe.StandardError.ReadToEndAsync(); // drained, so a chatty device never blocks it
            if (!probe.WaitForExit(ProbeLimit))
            {
                probe.Kill(entireProcessTree: true);
                return false;
            }
            return probe.ExitCode == 0;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }
}

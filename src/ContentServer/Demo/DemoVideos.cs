/*
 * Makes short test videos by running ffmpeg as a child process. Pattern and GreenScreen only
 * compose the input and filter arguments; Run adds the shared encoding options, starts the
 * process, waits for it and turns a non-zero exit code into an exception. Both place the same
 * caption box through Caption.
 */
using System.Diagnostics;
using System.Globalization;

namespace Mirebolt.ContentServer.Demo;

/// <summary>Short demo videos with sound, made by ffmpeg from its built-in test sources.</summary>
public static class DemoVideos
{
    const int Seconds = 8;
    /// <summary>
    /// The green-screen motion fits this size: a 220-wide figure centred at x = 210 swings by 160,
    /// so its left edge runs from 50 to 370 and it stays in the picture.
    /// </summary>
    const string Size = "640x360";
    const string Font = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    /// <summary>A moving test pattern with a caption and a tone.</summary>
    public static Task Pattern(string file, string caption, int toneHz) => Run(file,
        $"-f lavfi -i testsrc2=size={Size}:rate=25:duration={Seconds} -f lavfi -i sine=frequency={toneHz}:duration={Seconds} " +
        $"-vf \"{Caption(caption)}\" -map 0:v -map 1:a");

    /// <summary>A figure moving over a pure green ground, for the chroma-key material.</summary>
    public static Task GreenScreen(string file, string caption, int toneHz) => Run(file,
        $"-f lavfi -i color=c=0x00FF00:size={Size}:rate=25:duration={Seconds} -f lavfi -i testsrc2=size=220x220:rate=25:duration={Seconds} " +
        $"-f lavfi -i sine=frequency={toneHz}:duration={Seconds} " +
        $"-filter_complex \"[1:v]format=yuv420p[fig];[0:v][fig]overlay=x='(W-w)/2+160*sin(t*1.5)':y='(H-h)/2',{Caption(caption)}[v]\" " +
        "-map [v] -map 2:a");

    /// <summary>
    /// Apostrophes and colons are removed because the filter syntax uses them to quote text and to
    /// separate options.
    /// </summary>
    static string Caption(string text) =>
        $"drawtext=fontfile={Font}:text='{text.Replace("'", "", StringComparison.Ordinal).Replace(":", "", StringComparison.Ordinal)}':" +
        "fontsize=40:fontcolor=white:box=1:boxcolor=black@0.6:boxborderw=10:x=(w-tw)/2:y=h-70";

    static Process Start(string arguments)
    {
        try
        {
            return Process.Start(new ProcessStartInfo("ffmpeg", arguments)
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // A Win32Exception here usually means the program was not found, so the message says
            // what to install.
            throw new InvalidOperationException("cannot start ffmpeg; install the ffmpeg package", e);
        }
    }

    static async Task Run(string file, string inputs)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var arguments = string.Create(CultureInfo.InvariantCulture,
            $"-hide_banner -loglevel error -y {inputs} -c:v libx264 -preset veryfast -pix_fmt yuv420p -c:a aac -b:a 96k -shortest \"{file}\"");
        using var process = Start(arguments);
        // Reading of the error stream starts before output is awaited; if either pipe filled up
        // unread, ffmpeg would block and never exit.
        var errors = process.StandardError.ReadToEndAsync();
        await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg failed making {Path.GetFileName(file)}: {(await errors).Trim()}");
        }    }
}

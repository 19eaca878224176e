/*
 * Opens a link by finding the launcher program on disk and starting it with the address as its
 * argument; a missing program or a failed start is logged and gives false.
 */
using System.ComponentModel;
using System.Diagnostics;
using Mirebolt.Platform.Logging;

namespace Mirebolt.Platform.Links;

/// <summary>Hands an address to the desktop's browser through xdg-open, as one argument that no shell parses.</summary>
public sealed class DesktopLinkHandler : ILinkHandler
{
    readonly string _program;

    public DesktopLinkHandler() : this("xdg-open")
    {
    }

    internal DesktopLinkHandler(string program) => _program = program;

    public bool Open(Uri url)
    {
        Log.Info("Apertura link: " + url.AbsoluteUri);
        AppEvent.Raise(AppEvent.LinkOpened, url.AbsoluteUri);
        var program = ExecutableOnPath(_program);
        if (program == null)
        {
            Log.Warning($"Link: {_program} not found, no browser opened");
            return false;
        }
        try
        {
            var start = new ProcessStartInfo(program) { UseShellExecute = false };
            start.ArgumentList.Add(url.AbsoluteUri);
            // True means only that the launcher started: nothing waits for it or reads its exit
            // code, and disposing releases the handle without stopping the process.
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Win32Exception e)
        {
            Log.Error($"Link: {program} not started ({e.Message})");
            return false;
        }
    }

    static string? ExecutableOnPath(string program)
    {
        // A name containing a slash is taken as a path and skips the search. A bare name yields
        // the first existing file in PATH order, or null when PATH is unset.
        if (program.Contains('/')) return File.Exists(program) ? program : null;
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, program))
            .FirstOrDefault(File.Exists);
    }
}

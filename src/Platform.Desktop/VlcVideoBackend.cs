using LibVLCSharp.Shared;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.Video;

namespace Mirebolt.Platform.Desktop;

/// <summary>Videos decoded by LibVLC, from files or http addresses, with their sound.</summary>
public sealed class VlcVideoBackend : IVideoBackend, IDisposable
{
    readonly LibVLC _vlc;
    readonly List<WeakReference<VlcPlayback>> _open = [];

    /// <param name="silent">Sends the sound nowhere (tests); otherwise to the system's default output, if any.</param>
    readonly HashSet<string> _reported = [];

    public VlcVideoBackend(bool silent = false)
    {
        LibVLCSharp.Shared.Core.Initialize();
        var options = new List<string> { "--no-video-title-show", "--no-osd", "--no-stats", "--quiet" };
        if (silent) options.Add("--aout=dummy");
        _vlc = new LibVLC(options.ToArray());
        // LibVLC calls from its own threads, outside any flow of the host: its lines go to the log of the host that
        // opened the first video
        var log = HostServices.Current.Log;
        _vlc.Log += (_, e) =>
        {
            if (e.Level != LibVLCSharp.Shared.LogLevel.Error) return;
            var line = $"Video: {e.Module}: {e.Message}";
            // without a sound device every video repeats the same complaints; one line each is enough
            lock (_reported)
                if (!_reported.Add(line)) return;
            log.Write(Mirebolt.Platform.Logging.LogLevel.Warning, line);
        };
    }

    public IVideoPlayback Open(string source)
    {
        var playback = new VlcPlayback(_vlc, ToUri(source));
        lock (_open)
        {
            // closed and dropped playbacks leave the list, so it does not grow with every video opened
            _open.RemoveAll(w => !w.TryGetTarget(out var p) || p.IsDisposed);
            _open.Add(new WeakReference<VlcPlayback>(playback));
        }
        return playback;
    }

    /// <summary>Playbacks opened and not yet closed.</summary>
    public int OpenCount
    {
        get
        {
            lock (_open) return _open.Count(w => w.TryGetTarget(out var p) && !p.IsDisposed);
        }
    }

    /// <summary>Accepts http(s) and file addresses, and plain file paths.</summary>
    static Uri ToUri(string source)
    {
        if (Uri.TryCreate(source, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https" or "file") return uri;
        if (uri != null && uri.Scheme.Length > 1) throw new ArgumentException($"Unsupported video address: {source}");
        return new Uri(Path.GetFullPath(source));
    }

    public void Dispose()
    {
        lock (_open)
        {
            foreach (var w in _open)
                if (w.TryGetTarget(out var p)) p.Dispose();
            _open.Clear();
        }
        _vlc.Dispose();
    }
}

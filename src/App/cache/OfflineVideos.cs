using System.Collections;
using Mirebolt.App.net;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;

namespace Mirebolt.App.cache;

/// <summary>
/// Whole copies of the videos of the catalogues opened with the server, for the offline copy: one at a time, each
/// started only when no other download runs or waits (it takes no slot, so it never holds back a page in view), asked
/// with the kept copy's validators, and kept only while the catalogue's copy stays within its room. Videos of catalogues behind a login are not kept: a player
/// reads its file as it is, so it could not be sealed for its session. Main loop only.
/// </summary>
/// <param name="othersIdle">Whether no other download runs or waits; the download slots' own word by default.</param>
public sealed class OfflineVideos(Func<IEnumerator, RoutineHandle> start, Func<bool>? othersIdle = null)
{
    readonly Func<bool> _othersIdle = othersIdle ?? (() => DownloadSlots.IsIdle);

    readonly Queue<(ConfigurationData Catalogue, string Url)> _waiting = new();
    readonly HashSet<string> _asked = new(StringComparer.Ordinal);
    RoutineHandle? _running;

    /// <summary>The video of the catalogue is kept for offline unless it was asked for already in this run.</summary>
    public void Add(ConfigurationData catalogue, string url)
    {
        if (catalogue.Offline || catalogue.Login || !OfflineStore.Keeps(catalogue) || !_asked.Add(url)) return;
        _waiting.Enqueue((catalogue, url));
        if (_running is { IsFinished: false }) return;
        _running = start(Run());
    }

    IEnumerator Run()
    {
        while (_waiting.TryDequeue(out var next))
        {
            while (!_othersIdle()) yield return null;
            yield return Keep(next.Catalogue, next.Url);
        }
    }

    static IEnumerator Keep(ConfigurationData catalogue, string url)
    {
        var store = OfflineStore.Current;
        var part = Path.Combine(Folders.TemporaryCache, "offline-video-" + Guid.NewGuid().ToString("N") + Downloader.PartSuffix);
        var handler = new FileDownloadHandler(part);
        try
        {
            using var request = WebRequest.Get(url, handler, kept: store.FileOf(catalogue, url) != null ? store.ValidatorsOf(catalogue, url) : null);
            while (!request.IsDone)
            {
                // a video the room cannot hold is not fetched to the end
                if (request.ExpectedBytes > 0 && !store.HasRoomFor(catalogue, url, request.ExpectedBytes)) break;
                yield return null;
            }
            var outcome = !request.IsDone ? null
                : request.IsNotModified ? "has not changed"
                : request.IsNetworkError || request.IsHttpError ? "is not kept: " + request.Error
                : !handler.IsComplete ? "is not kept: it did not arrive whole"
                : store.KeepFile(catalogue, url, part, request.Validators) ? "is kept"
                : null;
            Log.Info($"Offline: the video {url} {outcome ?? "does not fit the room for the copies; it plays only online"}");
        }
        finally
        {
            if (File.Exists(part)) File.Delete(part);
        }
    }
}

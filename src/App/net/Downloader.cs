using System.Collections;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;

namespace Mirebolt.App.net;

/// <summary>
/// The shared request runner: routines that fetch a URL into a file and report through callbacks. Callers start
/// the routines on their own components, so a routine ends when its caller goes away.
/// </summary>
public sealed class Downloader : Component
{

    public EventChange? OnChange;
    public bool isDownloading;
    public ProgressBar? progressBar;
    public float CurrentProgress;

    // the downloads with a parent that the indicator follows: a batch ends when the last of them has ended
    readonly List<WebRequest> _followed = [];
    int _batchEnded;

    public static Downloader? Instance => Singleton.Of<Downloader>();

    protected override void OnCreate() => Singleton.Make(this);

    protected override void OnUpdate()
    {
        ShowProgress();
        if (OnChange == null) return;
        var subscribers = OnChange;
        OnChange = null;
        subscribers(CurrentProgress, 100);
    }

    /// <summary>The indicator shows the share of the batch received and its downloads done of started.</summary>
    void ShowProgress()
    {
        if (progressBar == null || _followed.Count == 0) return;
        var started = _batchEnded + _followed.Count;
        progressBar.OnChange(_batchEnded + _followed.Sum(r => r.Progress), started);
        progressBar.numProgress = _batchEnded;
        progressBar.numTotal = started;
    }

    void Follow(WebRequest request)
    {
        _followed.Add(request);
        StateProgressBar(true);
    }

    void Unfollow(WebRequest request)
    {
        if (!_followed.Remove(request)) return;
        _batchEnded++;
        if (_followed.Count > 0) return;
        _batchEnded = 0;
        progressBar?.Clear();
        StateProgressBar(false);
    }

    /// <summary>The cache folder joined with <paramref name="filename"/>; an absolute name is kept as it is.</summary>
    public static string CachePath(string filename) =>
        Path.IsPathRooted(filename) ? filename : Path.Combine(Folders.TemporaryCache, filename);

    /// <summary>
    /// Plain GET into a file under the cache folder; a body beyond <paramref name="maxBytes"/> (by default the host's
    /// limit for media) is an error.
    /// </summary>
    public IEnumerator GetDownload(string filename, string url, EventWrite? Done, EventError? eventError, long? maxBytes = null)
    {
        var path = CachePath(filename);
        var handler = new FileDownloadHandler(path, maxBytes);
        using var request = WebRequest.Get(url, handler);
        RequestLog.Calling(url);
        yield return request;
        if (eventError != null && (request.IsNetworkError || request.IsHttpError))
            eventError(url, request.Error ?? "");
        else if (Done != null && handler.IsComplete)
            Done(path);
    }

    /// <summary>Form post whose answer is written to a file, then handed over as text.</summary>
    public IEnumerator PostDownload(string filename, string url, WebForm form, EventWrite? Done, EventError? eventError)
    {
        Log.Info("Downloader => PostDownload : " + url);
        var path = CachePath(filename);
        // an old answer must never come back when this request fails
        if (File.Exists(path)) File.Delete(path);
        using var request = WebRequest.Post(url, form, new FileDownloadHandler(path, NetworkLimits.Current.Answers.Json));
        RequestLog.Calling(url);
        yield return request;
        if (eventError != null && (request.IsNetworkError || request.IsHttpError))
        {
            eventError(url, request.Error ?? "");
            yield break;
        }
        try
        {
            var text = File.Exists(path) ? File.ReadAllText(path) : "";
            Done?.Invoke(text);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    /// <summary>
    /// GET into <paramref name="filename"/> (an absolute path), followed by the loading screen and the indicator,
    /// once a download slot is free (<paramref name="inView"/> puts it ahead of downloads for pages out of view).
    /// A file already there from the same address is asked for with its validators from <paramref name="kept"/>:
    /// unchanged, it is used as it is. The body goes to a file beside it that replaces it only once complete, so a
    /// cut download never spoils the copy. The indicator goes down when the last running download ends, however it
    /// ends (a download whose file was not completed, a throwing callback, a caller that went away). Like every
    /// request it is limited by the time without data, not by the length of the whole transfer.
    /// </summary>
    public IEnumerator GetDownload(Transform Parent, string filename, string url, EventTotal total, EventError eventError, EventDone Done,
        Func<bool>? inView = null, KeptFiles? kept = null)
    {
        using var slot = DownloadSlots.Wait(inView);
        while (!slot.IsGranted) yield return null;
        var part = filename + PartSuffix;
        var handler = new FileDownloadHandler(part);
        using var request = WebRequest.Get(url, handler, kept: kept?.Of(filename, url));
        Follow(request);
        try
        {
            RequestLog.Calling(url);
            GameManager.instance?.AddOperation(request);
            while (!request.IsDone) yield return null;
            total(url, request.DownloadedBytes);
            RequestLog.Resumed(request);
            if (request.IsNetworkError || request.IsHttpError)
            {
                eventError(url, request.Error ?? "");
            }
            else if (request.IsNotModified)
            {
                Log.Info($"Download: {url} has not changed; the copy on this device is used");
                Done(Parent, url, filename);
            }
            else if (handler.IsComplete && Replace(part, filename))
            {
                kept?.Remember(filename, url, request.Validators);
                Done(Parent, url, filename);
            }
        }
        finally
        {
            Unfollow(request);
            DeleteQuietly(part);
        }
    }

    /// <summary>The name a download's body is written to until it is complete.</summary>
    public const string PartSuffix = ".part";

    static bool Replace(string part, string filename)
    {
        try
        {
            File.Move(part, filename, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Download: {filename} cannot be written: {e.Message}");
            return false;
        }
    }

    static void DeleteQuietly(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Download: {file} stays behind: {e.Message}");
        }
    }

    public void StateProgressBar(bool state)
    {
        try
        {
            if (progressBar == null) return;
            isDownloading = state;
            progressBar.Object.SetActive(state);
        }
        catch (Exception e)
        {
            Log.Error(e.InnerException?.ToString() ?? "");
        }
    }
}

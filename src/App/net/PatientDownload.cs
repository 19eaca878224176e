using System.Collections;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Net;

namespace Mirebolt.App.net;

/// <summary>
/// An idempotent download that waits for a download slot and tries again by itself, as <see cref="RetryPolicy"/>
/// says, freeing its slot while it waits. The loading screen follows it as one operation across its attempts:
/// it is done when the last attempt has ended. <see cref="Run"/> is the routine its owner starts.
/// </summary>
public sealed class PatientDownload(string what, Func<WebRequest> start, Func<bool>? inView = null) : IAsyncOperation
{
    WebRequest? _request;
    bool _done;

    /// <summary>The attempt now running, or the last one once done.</summary>
    public WebRequest? Request => _request;

    public int Attempts { get; private set; }

    public bool IsDone => _done;

    public float Progress => _done ? 1f : _request?.Progress ?? 0f;

    /// <summary>
    /// Runs the attempts; <paramref name="ended"/> gets the last request (ready, failed for good, or refused for good)
    /// and may read it before it is released.
    /// </summary>
    public IEnumerator Run(Action<WebRequest> ended)
    {
        try
        {
            while (true)
            {
                using (var slot = DownloadSlots.Wait(inView))
                {
                    while (!slot.IsGranted) yield return null;
                    _request?.Dispose();
                    _request = start();
                    Attempts++;
                    while (!_request.IsDone) yield return null;
                }
                if (!(_request.IsNetworkError || _request.IsHttpError) || !RetryPolicy.IsWorthRetrying(_request)
                    || Attempts >= RetryPolicy.MaxAttempts)
                    break;
                var wait = RetryPolicy.WaitSeconds(Attempts);
                Log.Warning($"Download: {what} failed ({_request.Error}), trying again in {wait:0.0} s");
                yield return new WaitSeconds(wait);
            }
            RequestLog.Resumed(_request);
            if (_request.IsNetworkError || _request.IsHttpError)
                Log.Error($"Download: {what} not downloaded after {Attempts} attempts: {_request.Error}");
            _done = true;
            ended(_request);
        }
        finally
        {
            _done = true;
            _request?.Dispose();
        }
    }
}

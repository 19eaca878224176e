using Mirebolt.Platform.Core;

namespace Mirebolt.App.cache;

/// <summary>
/// One download started since the last clear. A failed item keeps its record, which says when it may be tried again;
/// after <see cref="DownloadManager.MaxAttempts"/> failures it is not fetched again.
/// </summary>
public sealed class CoroutineObject
{
    public required DownloadObject obj;
    public RoutineHandle? coroutine;

    /// <summary>True while the download runs.</summary>
    public bool IsEnabled;

    /// <summary>Bytes received, as the runner reports them at the end.</summary>
    public float Total;
    public string? errorMessage;

    public bool IsError => !string.IsNullOrEmpty(errorMessage);

    /// <summary>Downloads started for the item, the first included.</summary>
    public int Attempts = 1;

    /// <summary>Game time after which a failed item is tried again.</summary>
    public double RetryAt;
}

using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>One download started since the last clear; a failed item keeps its record and is not fetched again.</summary>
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
}

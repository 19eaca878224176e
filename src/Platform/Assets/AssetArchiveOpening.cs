using Mirebolt.Platform.Core;

namespace Mirebolt.Platform.Assets;

/// <summary>An asset archive being opened off the main loop; a routine can yield it.</summary>
public sealed class AssetArchiveOpening : IAsyncOperation
{
    readonly Task<AssetArchive> _reading;

    internal AssetArchiveOpening(Task<AssetArchive> reading) => _reading = reading;

    public bool IsDone => _reading.IsCompleted;

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>The opened archive; null while opening and when it could not be opened.</summary>
    public AssetArchive? Archive => _reading.IsCompletedSuccessfully ? _reading.Result : null;

    /// <summary>Why the archive could not be opened (unreadable, not a zip, an entry refused); null otherwise.</summary>
    public string? Error => _reading.IsFaulted ? _reading.Exception.GetBaseException().Message : null;
}

using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>The queue of asset downloads of the current group.</summary>
public sealed class DownloadManager : Component
{
    public int Cleared { get; private set; }

    public void Clear() => Cleared++;
}

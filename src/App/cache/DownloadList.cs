using Mirebolt.Platform.Core;

namespace Mirebolt.App.cache;

/// <summary>A download group: the files whose contents are placed under <see cref="Parent"/>.</summary>
public sealed class DownloadList
{
    public SceneObject? Parent;
    public List<DownloadObject> objects = [];

    /// <summary>Kept by the group's creator; the download manager does not read it.</summary>
    public int Current = -1;
}

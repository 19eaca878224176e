using Mirebolt.Platform;
using Mirebolt.Tracking;

namespace Mirebolt.App;

/// <summary>
/// Puts the download group of its target first when the target is found, and shows the group's holder exactly
/// while the target is in view, so that contents placed later appear at once.
/// </summary>
public sealed class DetectDownload : TrackingEventHandler
{
    DownloadManager? _managerDownload;

    /// <summary>The download group whose holder is the target's first child; refreshed every frame.</summary>
    public DownloadList? child;

    /// <summary>True between found and lost.</summary>
    public bool IsActive;

    protected override void OnStart()
    {
        base.OnStart();
        _managerDownload = Engine.FindObjectOfType<DownloadManager>();
    }

    protected override void OnFound()
    {
        IsActive = true;
        if (_managerDownload == null || Transform.ChildCount == 0) return;
        var holder = Transform.GetChild(0).Object;
        var index = _managerDownload.listObjects.FindIndex(g => g.Parent == holder);
        if (index >= 0) _managerDownload.ChangeCurrentDownload(index);
    }

    protected override void OnLost() => IsActive = false;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_managerDownload == null || Transform.ChildCount == 0) return;
        var holder = Transform.GetChild(0).Object;
        child = _managerDownload.listObjects.FirstOrDefault(g => g.Parent == holder);
        child?.Parent?.SetActive(IsActive);
    }
}

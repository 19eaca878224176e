using Mirebolt.App.cache;
using Mirebolt.App.net;
using Mirebolt.Platform.Core;
using Mirebolt.Tracking;
using MireboltLib.Texts;

namespace Mirebolt.App.markers;

/// <summary>
/// Puts the download group of its target first when the target is found, and shows the group's holder exactly
/// while the target is in view, so that contents placed later appear at once. A page whose archive has not
/// arrived yet says so when it is found.
/// </summary>
public sealed class DetectDownload : TrackingEventHandler
{
    public static string ComingMessage => UiText.Current.Models3dComing;
    public static string FailedMessage => UiText.Current.Models3dMissing;

    DownloadManager? _managerDownload;

    /// <summary>The first download group whose holder is a child of the target; refreshed every frame.</summary>
    public DownloadList? child;

    /// <summary>True between found and lost.</summary>
    public bool IsActive;

    protected override void OnStart()
    {
        // before the base start, which runs the found step at once for a target already in view
        _managerDownload = Engine.FindObjectOfType<DownloadManager>();
        base.OnStart();
    }

    protected override void OnFound()
    {
        IsActive = true;
        if (_managerDownload == null) return;
        var index = _managerDownload.listObjects.FindIndex(IsMine);
        if (index < 0) return;
        _managerDownload.ChangeCurrentDownload(index);
        var group = _managerDownload.listObjects[index];
        if (_managerDownload.HasFailed(group)) ErrorManager.Instance?.Message(FailedMessage, false);
        else if (_managerDownload.IsComing(group)) ErrorManager.Instance?.Message(ComingMessage, false);
    }

    protected override void OnLost() => IsActive = false;

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (_managerDownload == null) return;
        child = null;
        foreach (var group in _managerDownload.listObjects.Where(IsMine))
        {
            child ??= group;
            group.Parent?.SetActive(IsActive);
        }
    }

    // A page may carry a video surface or a picture first: its holders are any of its children.
    bool IsMine(DownloadList group) => group.Parent is { } holder && ReferenceEquals(holder.Transform.Parent, Transform);
}

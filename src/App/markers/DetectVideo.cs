using Mirebolt.App.contents;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Video;
using Mirebolt.Tracking;

namespace Mirebolt.App.markers;

/// <summary>Plays the holder's chosen video while its target is in view; losing any target pauses every video.</summary>
public sealed class DetectVideo : TrackingEventHandler
{
    public VideoManager? videoManager;

    protected override void OnStart()
    {
        // before the base start, which runs the found step at once for a target already in view
        videoManager = VideoManager.Instance;
        base.OnStart();
    }

    protected override void OnFound() => PlayCurrent();

    /// <summary>Plays the holder's chosen video (the first when none is chosen); the same source resumes.</summary>
    public void PlayCurrent()
    {
        if (videoManager == null || Transform.ChildCount == 0) return;
        var holder = Transform.GetChild(0).Object;
        var item = videoManager.Videos.FirstOrDefault(v => v.Parent == holder);
        if (item?.Parent == null) return;
        var player = item.Parent.GetComponent<VideoPlayer>() ?? item.Parent.AddComponent<VideoPlayer>();
        if (item.Current == -1 && item.Video.Count > 0) item.Current = 0;
        if (item.Current < 0 || item.Current >= item.Video.Count) return;
        var url = item.Video[item.Current].Url;
        // The same source resumes where it was paused.
        if (player.Url != url) player.Url = url;
        if (!player.IsPlaying) player.Play();
    }

    protected override void OnLost()
    {
        if (videoManager == null) return;
        foreach (var item in videoManager.Videos)
        {
            if (item.Parent?.GetComponent<VideoPlayer>() is { IsPlaying: true } player) player.Pause();
        }
    }
}

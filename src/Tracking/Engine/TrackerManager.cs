namespace Mirebolt.Tracking;

/// <summary>The tracking engine's trackers; <see cref="Instance"/> is null until the running world's engine has started.</summary>
public sealed class TrackerManager
{
    internal TrackerManager(ArSession session)
    {
        ObjectTracker = new ObjectTracker(session);
        DevicePoseTracker = new DevicePoseTracker();
    }

    public static TrackerManager? Instance => ArEngine.Running?.Trackers;

    /// <summary>Follows image targets.</summary>
    public ObjectTracker ObjectTracker { get; }

    /// <summary>The device's own pose; a desktop camera stands still, so the world stays the camera's.</summary>
    public DevicePoseTracker DevicePoseTracker { get; }
}

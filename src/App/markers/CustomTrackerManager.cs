using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Tracking;

namespace Mirebolt.App.markers;

/// <summary>Resets the trackers (with <c>destroy</c> the target databases go too) and turns them on and off.</summary>
public sealed class CustomTrackerManager : Component
{
    public delegate void EventComplete();

    /// <summary>Last state asked for by <see cref="OnStateEnabled"/> or <see cref="OnStateDisabled"/>.</summary>
    public bool IsTrackerEnable;

    public static CustomTrackerManager? Instance => Singleton.Of<CustomTrackerManager>();

    protected override void OnCreate() => Singleton.Make(this);

    protected override void OnEnable() => Singleton.Make(this);

    /// <summary>
    /// With <paramref name="destroy"/>: stops the object tracker and leaves it one empty database, without targets
    /// (their scene objects go too); without it, nothing. The engine makes its trackers when it starts, so before
    /// that there is nothing to reset or to start.
    /// </summary>
    public void OnTrackerReset(bool destroy)
    {
        if (!destroy || TrackerManager.Instance?.ObjectTracker is not { } tracker) return;
        try
        {
            tracker.Stop();
            tracker.DestroyAllDatabases(destroyTargetObjects: true);
            tracker.CreateDatabase();
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
        }
    }

    public void OnStateEnabled(EventComplete? onComplete)
    {
        var tracker = GetComponent<CustomTracker>();
        if (tracker?.CheckTracker() == true) return;
        IsTrackerEnable = true;
        tracker?.StartAR();
        onComplete?.Invoke();
    }

    public void OnStateDisabled(EventComplete? onComplete)
    {
        var tracker = GetComponent<CustomTracker>();
        if (tracker?.CheckTracker() != true) return;
        IsTrackerEnable = false;
        tracker.StopAR();
        onComplete?.Invoke();
    }
}

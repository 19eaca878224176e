/*
 * Switches the device pose and object trackers together, looking up the engine's instances afresh
 * on each call and keeping no state of its own; CustomTrackerManager decides whether to call
 * StartAR or StopAR by CheckTracker, which reads the camera and not the trackers.
 */
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Tracking;

namespace Mirebolt.App.markers;

/// <summary>Starts and stops the tracking engine's two trackers, and says whether they and the camera run.</summary>
public sealed class CustomTracker : Component
{
    public void StartAR()
    {
        try
        {
            // With no tracker manager this returns without a log line, and CheckAR stays false.
            if (TrackerManager.Instance is not { } trackers) return;
            trackers.DevicePoseTracker?.Start();
            trackers.ObjectTracker?.Start();
        }
        catch (Exception e)
        {
            Log.Error("Markers: the tracking engine was not started: " + e.Message);
        }
    }

    public void StopAR()
    {
        try
        {
            if (TrackerManager.Instance is not { } trackers) return;
            // If this throws, the object tracker's stop is skipped and the error is only logged,
            // so OnStateDisabled still runs its completion callback.
            trackers.DevicePoseTracker?.Stop();
            trackers.ObjectTracker?.Stop();
        }
        catch (Exception e)
        {
            Log.Error("Markers: the tracking engine was not stopped: " + e.Message);
        }
    }

    /// <summary>Both trackers run.</summary>
    public bool CheckAR() =>
        TrackerManager.Instance is { DevicePoseTracker.IsActive: true, ObjectTracker.IsActive: true };

    /// <summary>The camera delivers frames.</summary>
    public bool CheckTracker() => CameraDevice.Instance is { IsActive: true };
}

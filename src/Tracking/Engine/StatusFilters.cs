namespace Mirebolt.Tracking;

public static class StatusFilters
{
    /// <summary>Whether a target with this status counts as found under the filter.</summary>
    public static bool Accepts(this StatusFilter filter, TrackingStatus status) => status switch
    {
        // The frame of recognition carries a full pose: it counts as tracked.
        TrackingStatus.Tracked or TrackingStatus.Detected => true,
        TrackingStatus.ExtendedTracked => filter != StatusFilter.Tracked,
        TrackingStatus.Limited => filter == StatusFilter.TrackedExtendedOrLimited,
        _ => false,
    };
}

namespace Mirebolt.Tracking;

/// <summary>How well a target is seen in the current frame.</summary>
public enum TrackingStatus
{
    /// <summary>Not seen: no pose.</summary>
    NoPose,
    /// <summary>Seen badly (few points agree, strong blur or cover): the pose may be off.</summary>
    Limited,
    /// <summary>Recognised in this frame; followed from the next one.</summary>
    Detected,
    /// <summary>Followed, the whole page in view.</summary>
    Tracked,
    /// <summary>Followed while part of the page is out of view.</summary>
    ExtendedTracked,
}

namespace Mirebolt.Tracking;

/// <summary>Whether the tracking engine has started: its main component has opened the camera and made the trackers.</summary>
public static class ArEngine
{
    internal static ArSession? Session { get; set; }

    public static bool HasStarted => Session is not null && TrackerManager.Instance is not null;
}

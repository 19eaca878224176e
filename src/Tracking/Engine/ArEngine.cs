namespace Mirebolt.Tracking;

/// <summary>Whether the tracking engine has started: its main component has opened the camera and made the trackers.</summary>
public static class ArEngine
{
    internal static ArSession? Session { get; set; }

    /// <summary>The main component that runs <see cref="Session"/>.</summary>
    internal static ArCameraBehaviour? Owner { get; set; }

    public static bool HasStarted => Session is not null && TrackerManager.Instance is not null;
}

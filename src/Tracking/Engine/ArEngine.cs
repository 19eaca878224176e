using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;

namespace Mirebolt.Tracking;

/// <summary>Whether the tracking engine of the running world has started: its main component has opened the camera and made the trackers.</summary>
public static class ArEngine
{
    internal static ArSession? Session => Running?.Session;

    /// <summary>The main component that runs <see cref="Session"/>.</summary>
    internal static ArCameraBehaviour? Owner => Running?.Owner;

    public static bool HasStarted => Running is { Session: not null, Trackers: not null };

    /// <summary>The engine of the running world; null outside any world.</summary>
    internal static State? Running => World.Exists ? World.Current.Get<State>() : null;

    /// <summary>One world's engine: the session, the component that runs it, its camera and trackers.</summary>
    internal sealed class State
    {
        public ArSession? Session;
        public ArCameraBehaviour? Owner;
        public CameraDevice? Camera;
        public TrackerManager? Trackers;
    }
}

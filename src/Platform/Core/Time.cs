namespace Mirebolt.Platform.Core;

/// <summary>The current frame's times, read by components.</summary>
public static class Time
{
    /// <summary>Seconds between the previous frame and this one (bounded, so a stall does not jump the game).</summary>
    public static float DeltaTime => (float)World.Current.DeltaTime;

    /// <summary>Game seconds since the world started.</summary>
    public static float Now => (float)World.Current.GameTime;

    public static double GameTime => World.Current.GameTime;

    public static int FrameCount => World.Current.FrameCount;

    public static float RealtimeSinceStartup => (float)World.Current.Clock.RealtimeSinceStartup;

    /// <summary>The frame rate the window aims for; -1 means the backend's default.</summary>
    public static int TargetFrameRate
    {
        get => World.Current.TargetFrameRate;
        set => World.Current.TargetFrameRate = value;
    }
}

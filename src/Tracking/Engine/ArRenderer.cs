namespace Mirebolt.Tracking;

/// <summary>The AR renderer's advice on the app's frame rate.</summary>
public static class ArRenderer
{
    // Before a camera runs, webcams commonly deliver this.
    const int DefaultCameraRate = 30;

    /// <summary>Frames per second worth drawing: more than the camera delivers shows nothing new.</summary>
    public static int GetRecommendedFps(FrameRateHint hint)
    {
        var rate = ArEngine.Session is { } session ? (int)Math.Round(session.Source.FrameRate) : DefaultCameraRate;
        return hint == FrameRateHint.PowerSaving ? Math.Max(1, rate / 2) : rate;
    }
}

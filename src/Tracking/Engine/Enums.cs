namespace Mirebolt.Tracking;

/// <summary>Which tracking statuses count as found for an event handler.</summary>
public enum StatusFilter
{
    /// <summary>Tracked (and the frame of recognition) only; extended and limited count as lost.</summary>
    Tracked,
    /// <summary>Tracked or extended tracked.</summary>
    TrackedOrExtended,
    /// <summary>Tracked, extended tracked or limited.</summary>
    TrackedExtendedOrLimited,
}

/// <summary>Camera focus modes.</summary>
public enum FocusMode
{
    Fixed,
    ContinuousAuto,
}

/// <summary>Pixel formats the camera device can deliver besides its colour frame.</summary>
public enum FrameFormat
{
    /// <summary>8-bit grayscale, one byte per pixel, top row first.</summary>
    Grayscale,
}

/// <summary>What the renderer's recommended frame rate is for.</summary>
public enum FrameRateHint
{
    /// <summary>Smooth tracking: as many frames as the camera delivers.</summary>
    Fast,
    /// <summary>Saves power: half the camera's rate.</summary>
    PowerSaving,
}

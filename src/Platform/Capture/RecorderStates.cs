namespace Mirebolt.Platform.Capture;

/// <summary>How the recorder's initialisation ended.</summary>
public enum RecorderInitialisation
{
    Success = 0,
    Failed = 1,
}

/// <summary>What the recorder reports about a recording.</summary>
public enum RecordingState
{
    Started = 0,
    Stopped = 1,
    Failed = 2,

    /// <summary>The recorded file is complete and can be saved.</summary>
    Available = 3,
}

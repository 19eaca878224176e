namespace Mirebolt.Platform.Capture;

/// <summary>
/// Records the window's frames (with the microphone when asked and present) into a video file. Notifications
/// arrive on the main loop.
/// </summary>
public interface IScreenRecorder
{
    /// <summary>Whether recording can work here at all.</summary>
    bool IsAvailable { get; }

    event Action<RecorderInitialisation, string>? Initialised;

    event Action<RecordingState, string>? RecordingStateChanged;

    /// <summary>Prepares the recorder; answered by <see cref="Initialised"/>.</summary>
    void Initialise();

    void SetMicrophone(bool on);

    void StartRecording();

    void StopRecording();

    /// <summary>A recording runs: between a start that worked and its stop or failure.</summary>
    bool IsRecording { get; }

    /// <summary>
    /// Ends a running recording, or a stop still under way, before returning, and reports its states at once: for
    /// the app's end, when the main loop will not run again to hear them.
    /// </summary>
    void FinishNow();

    /// <summary>A finished recording waits to be saved.</summary>
    bool IsPreviewAvailable { get; }

    /// <summary>Saves the finished recording into the gallery album; <paramref name="done"/> gets an error text, or null.</summary>
    void SavePreview(string album, Action<string?> done);
}

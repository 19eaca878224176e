using Mirebolt.App.accounts;
using Mirebolt.App.net;
using Mirebolt.Platform.Capture;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;
using MireboltLib.Texts;

namespace Mirebolt.App.capture;

/// <summary>
/// Behind the record toggle: on records the screen with the microphone, off stops and the recorder's file goes to
/// the gallery once it is complete. Short messages tell the user what happened. The toggle shows on only while a
/// recording really runs, and a recording still running when the app ends is finished into the gallery.
/// </summary>
public sealed class RecordVideo : Component
{
    /// <summary>Shown when a recording starts before the recorder has looked for the microphone.</summary>
    public static string SilentStart => UiText.Current.RecordingSilent;

    public SceneObject? Message;
    public float Timelapse = 5;

    /// <summary>The record toggle, kept showing whether a recording runs; set where the scene is assembled.</summary>
    public RecordToggle? Toggle;

    bool m_hasRecorder;
    bool m_isRecorderInitialized;
    bool _initialising;

    /// <summary>The recorder used; the platform's when none is given.</summary>
    internal IScreenRecorder? Recorder;

    IScreenRecorder? Current => Recorder ?? PlatformServices.Current.ScreenRecorder;

    protected override void OnStart()
    {
        if (Current is { IsAvailable: true } recorder)
        {
            m_hasRecorder = true;
            Log.Info("RecordVideo: the screen recorder is available");
            _initialising = true;
            recorder.Initialise();
        }
        else
        {
            m_hasRecorder = false;
            Log.Info("RecordVideo: the screen recorder is not available");
        }
    }

    protected override void OnEnable()
    {
        if (Current is not { } recorder) return;
        recorder.Initialised += DidInitialise;
        recorder.RecordingStateChanged += DidRecordingStateChange;
    }

    protected override void OnDisable()
    {
        if (Current is not { } recorder) return;
        recorder.Initialised -= DidInitialise;
        recorder.RecordingStateChanged -= DidRecordingStateChange;
    }

    public void ToggleRecording(bool record)
    {
        Log.Info("Toggle recording " + (record ? "True" : "False"));
        try
        {
            if (m_hasRecorder && Current is { } recorder)
            {
                // still looking for the microphone: the recording starts, without sound, and the user is told so
                if (record && _initialising) ShowMessage(SilentStart);
                else if (!m_isRecorderInitialized) ShowMessage(UiText.Current.RecordingNoMemory);
                if (record)
                {
                    recorder.SetMicrophone(true);
                    recorder.StartRecording();
                }
                else
                {
                    recorder.StopRecording();
                    ShowMessage(UiText.Current.VideoSaved);
                }
            }
            else
            {
                ShowMessage(UiText.Current.RecordingUnavailable);
            }
        }
        catch (Exception e)
        {
            ShowRecording();
            ShowMessage(UiText.Current.RecordingFailed);
            ErrorManager.Instance?.Send(new ErrorMessage
            {
                Source = nameof(RecordVideo) + " : " + nameof(ToggleRecording),
                Message = e.Message,
                Stacktrace = "",
            });
            return;
        }
        ShowRecording();
    }

    /// <summary>The app ends: a running recording is finished now, and its Available state saves it as usual.</summary>
    protected override void OnApplicationQuit()
    {
        try
        {
            Current?.FinishNow();
        }
        catch (Exception e)
        {
            Log.Error($"RecordVideo : OnApplicationQuit\n{e.Message}");
        }
    }

    void ShowRecording() => Toggle?.Show(Current is { IsRecording: true });

    public void ShowMessage(string message) => StartRoutine(CaptureMessage.Show(Message, message, Timelapse));

    public void DidInitialise(RecorderInitialisation state, string message)
    {
        Log.Info($"RecordVideo: DidInitialise {state} {message}");
        _initialising = false;
        switch (state)
        {
            case RecorderInitialisation.Success:
                m_isRecorderInitialized = true;
                Log.Info("RecordVideo: recorder initialised");
                break;
            case RecorderInitialisation.Failed:
                Log.Error($"RecordVideo: initialisation failed [{message}]");
                break;
            default:
                Log.Info("Unknown State");
                break;
        }
    }

    public void DidRecordingStateChange(RecordingState state, string message)
    {
        Log.Info($"RecordVideo: DidRecordingStateChange {state} {message}");
        switch (state)
        {
            case RecordingState.Started:
            case RecordingState.Stopped:
                Log.Info("RecordVideo: registrazione " + state);
                ShowRecording();
                break;
            case RecordingState.Failed:
                Log.Error($"RecordVideo: recording failed [{message}]");
                ShowRecording();
                break;
            case RecordingState.Available:
                Log.Info("RecordVideo: la registrazione si può vedere");
                SavePreview();
                break;
            default:
                Log.Info("Unknown State");
                break;
        }
    }

    void SavePreview()
    {
        if (Current is not { } recorder) return;
        if (!recorder.IsPreviewAvailable)
        {
            Log.Error("RecordVideo: the recorded file is not available yet; wait for the Available state");
            return;
        }
        recorder.SavePreview(SaveInGallery.PhotoAlbum, error => Log.Info("Saved preview to gallery with error : " + (error ?? "null")));
    }
}

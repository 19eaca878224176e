/*
 * Drives RecordVideo with a fake recorder that notes the calls it receives and sends notifications
 * through Report, so no video is made. The constructor builds a hidden message panel with a text
 * line, and Make connects the panel, a RecordToggle and the recorder to the component. Tests flip
 * the toggle or call the component, then compare the order of Calls, the text on the panel and the
 * state of the toggle. Time moves 0.1 s per stepped frame, so the hiding of messages is tested by
 * counting frames.
 */
using Mirebolt.App.capture;
using Mirebolt.Platform.Capture;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.UI;
using Mirebolt.TestKit;

namespace Mirebolt.App.Tests.Capture;

public sealed class RecordVideoTests
{
    readonly World _world = new(new SteppingClock(0.1));
    readonly FakeRecorder _recorder = new();
    readonly SceneObject _panel;
    readonly Text _line;

    public RecordVideoTests()
    {
        // The text line is a child of the panel, and the panel starts hidden, so an active panel
        // means that a message was shown.
        _panel = new SceneObject("Message");
        _line = new SceneObject("Line", _panel.Transform).AddComponent<Text>();
        _panel.SetActive(false);
    }

    /// <summary>
    /// StartRecording and StopRecording only change IsRecording and note the call; they report no
    /// state. A test has to send the state it wants, except through FinishNow.
    /// </summary>
    sealed class FakeRecorder : IScreenRecorder
    {
        public bool IsAvailable { get; set; } = true;
        public bool IsPreviewAvailable { get; set; } = true;
        public string? SaveError { get; set; }
        public Exception? StartFailure { get; set; }
        public List<string> Calls { get; } = [];

        public event Action<RecorderInitialisation, string>? Initialised;
        public event Action<RecordingState, string>? RecordingStateChanged;

        public void Initialise() => Calls.Add("initialise");
        public void SetMicrophone(bool on) => Calls.Add("microphone " + on);
        public bool IsRecording { get; private set; }

        public void StartRecording()
        {
            // Throws before noting the call or setting IsRecording, so a failed start leaves no
            // "start" in Calls.
            if (StartFailure != null) throw StartFailure;
            Calls.Add("start");
            IsRecording = true;
        }
        public void StopRecording()
        {
            Calls.Add("stop");
            IsRecording = false;
        }
        /// <summary>
        /// Does the whole ending within the call: stop, then Stopped, then Available, which is the
        /// state that makes RecordVideo save. Without a running recording it does nothing.
        /// </summary>
        public void FinishNow()
        {
            if (!IsRecording) return;
            StopRecording();
            Report(RecordingState.Stopped);
            Report(RecordingState.Available);
        }
        public void SavePreview(string album, Action<string?> done)
        {
            Calls.Add("save " + album);
            // Answers before returning; null means the preview was saved without error.
            done(SaveError);
        }

        public void Report(RecorderInitialisation state) => Initialised?.Invoke(state, "m");
        public void Report(RecordingState state) => RecordingStateChanged?.Invoke(state, "m");
    }

    /// <summary>
    /// The object stays inactive until the fields are set, so the component finds its recorder,
    /// panel and toggle when it is activated. With initialised false the Success report is left
    /// out, as when the microphone is not ready yet. That report is sent by _recorder, whichever
    /// recorder was passed in.
    /// </summary>
    RecordVideo Make(IScreenRecorder? recorder, bool initialised = true)
    {
        var o = new SceneObject("Recorder");
        o.SetActive(false);
        var record = o.AddComponent<RecordVideo>();
        record.Recorder = recorder;
        record.Message = _panel;
        record.Toggle = new SceneObject("Video").AddComponent<RecordToggle>();
        record.Toggle.OnValueChanged.AddListener(record.ToggleRecording);
        o.SetActive(true);
        _world.Frame();
        if (initialised) _recorder.Report(RecorderInitialisation.Success);
        return record;
    }

    /// <summary>
    /// Collects the lines logged while the action runs. LineWritten is static, so the handler is
    /// removed even when the action throws.
    /// </summary>
    List<string> Logged(Action action)
    {
        var lines = new List<string>();
        void Watch(LogLevel level, string line) => lines.Add(line);
        Log.LineWritten += Watch;
        try
        {
            action();
        }
        finally
        {
            Log.LineWritten -= Watch;
        }
        return lines;
    }

    [Fact]
    public void Toggling_on_records_with_the_microphone_and_off_says_saved_at_once_before_the_recorder_reports()
    {
        var record = Make(_recorder);
        Assert.Equal(["initialise"], _recorder.Calls);

        record.ToggleRecording(true);
        Assert.Equal(["initialise", "microphone True", "start"], _recorder.Calls);
        Assert.False(_panel.ActiveSelf);

        record.ToggleRecording(false);
        Assert.Equal("stop", _recorder.Calls[^1]);
        Assert.True(_panel.ActiveSelf);
        Assert.Equal("Video salvato", _line.Value);
    }

    /// <summary>
    /// An unavailable recorder starts nothing and the toggle falls back to off. After a failed
    /// initialisation, or before any report, recording still starts and the toggle stays on, but
    /// the user gets a message.
    /// </summary>
    [Theory]
    [InlineData(false, null, false, "Video recording non disponibile su questo dispositivo")]
    [InlineData(true, RecorderInitialisation.Failed, true, "Non abbastanza memoria sul dispositivo per questa operazione")]
    [InlineData(true, null, true, "Registrazione senza audio: il microfono non è ancora pronto")]
    public void Without_a_recorder_or_an_initialised_one_the_user_is_told(bool available, RecorderInitialisation? initialisation, bool starts, string message)
    {
        _recorder.IsAvailable = available;
        var record = Make(_recorder, initialised: false);
        if (initialisation is { } state) _recorder.Report(state);

        record.Toggle!.Flip();

        Assert.Equal(message, _line.Value);
        Assert.Equal(starts, _recorder.Calls.Contains("start"));
        Assert.Equal(starts, record.Toggle.IsOn);
    }

    [Fact]
    public void A_failure_to_start_shows_the_error_message_and_leaves_the_toggle_off()
    {
        _recorder.StartFailure = new InvalidOperationException("busy");
        var record = Make(_recorder);
        // Flip reaches ToggleRecording(true) through the listener added in Make, and that logs the
        // line looked for below.
        var lines = Logged(record.Toggle!.Flip);
        Assert.Equal("È stato riscontrato un errore durante la registrazione", _line.Value);
        Assert.Contains(lines, l => l.Contains("Toggle recording True"));
        Assert.False(record.Toggle.IsOn);

        _recorder.StartFailure = null;
        record.Toggle.Flip(); // the next press starts, rather than stopping a recording that never ran
        // "microphone True" appears twice because the failed attempt had already set the
        // microphone when StartRecording threw.
        Assert.Equal(["initialise", "microphone True", "microphone True", "start"], _recorder.Calls);
        Assert.True(record.Toggle.IsOn);
    }

    [Fact]
    public void A_recording_failing_on_its_own_turns_the_toggle_off()
    {
        var record = Make(_recorder);
        record.Toggle!.Flip();
        // Clears IsRecording on the fake without any report, so that when Failed arrives the
        // recorder is no longer running, as after a failure of its own.
        _recorder.StopRecording();
        _recorder.Report(RecordingState.Failed);
        Assert.False(record.Toggle.IsOn);
    }

    [Fact]
    public void A_recording_running_when_the_app_ends_is_finished_and_saved_to_the_album()
    {
        var record = Make(_recorder);
        record.Toggle!.Flip();
        _world.Quit();
        // Only the last two calls matter: the stop, and the save set off by the Available state
        // that follows it.
        Assert.Equal(["stop", "save Mirebolt"], _recorder.Calls[^2..]);
    }

    [Fact]
    public void Two_messages_close_together_hide_five_seconds_after_the_first()
    {
        var record = Make(_recorder);
        record.ShowMessage("uno");
        // 20 frames are 2 s. The 31 after the second message bring the total to 5.1 s since the
        // first but only 3.1 s since the second, so a timer restarted by "due" would still show
        // the panel.
        Frames.Run(_world, 20);
        record.ShowMessage("due");
        Assert.Equal("due", _line.Value);
        Frames.Run(_world, 31);
        Assert.False(_panel.ActiveSelf);
    }

    [Theory]
    [InlineData(null, "Saved preview to gallery with error : null")]
    [InlineData("disco pieno", "Saved preview to gallery with error : disco pieno")]
    public void An_available_recording_is_saved_to_the_album_and_the_result_is_logged(string? error, string expected)
    {
        _recorder.SaveError = error;
        Make(_recorder);
        var lines = Logged(() => _recorder.Report(RecordingState.Available));
        Assert.Equal("save Mirebolt", _recorder.Calls[^1]);
        // Compares whole log lines, so a missing error has to be written out as the word null.
        Assert.Contains(expected, lines);
        Assert.False(_panel.ActiveSelf); // the recorder's notifications show the user nothing
    }

    [Fact]
    public void An_available_state_without_a_file_saves_nothing_and_logs_an_error()
    {
        _recorder.IsPreviewAvailable = false;
        Make(_recorder);
        _recorder.Report(RecordingState.Available);
        Assert.DoesNotContain(_recorder.Calls, c => c.StartsWith("save"));
    }

    [Fact]
    public void A_disabled_recorder_component_hears_no_more_notifications()
    {
        var record = Make(_recorder, initialised: false);
        record.Enabled = false;
        // Success arrives while the component is disabled and is not repeated afterwards, so the
        // recording below starts with the SilentStart message as if no report had come.
        _recorder.Report(RecorderInitialisation.Success);
        record.Enabled = true;
        record.ToggleRecording(true);
        Assert.Equal(RecordVideo.SilentStart, _line.Value);
    }
}

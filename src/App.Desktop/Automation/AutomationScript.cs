using System.Text.RegularExpressions;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.Desktop.Automation;

/// <summary>
/// Runs an automation script, one step after another on the main loop. A failed expectation ends the app with a
/// non-zero code; when every step has held it logs "E2E PASS name". Steps wait on what the app shows and on the
/// events it raises (<see cref="AppEvent"/>), each for a bounded time; a wait that runs out names what it waited for
/// and what the screen showed.
/// </summary>
public sealed class AutomationScript : Component
{
    const double DefaultWait = 30;

    /// <summary>How long a gesture looks for its control before it fails, as a person waits for a screen to come.</summary>
    const double ControlWait = 15;

    /// <summary>How long a layout may take to settle before its problems count.</summary>
    const double LayoutSettle = 5;

    readonly List<string> _log = [];
    readonly object _logGate = new();
    int _logCursor;
    int _countCursor;
    int _eventCursor;
    double _stepDeadline = -1;
    bool _moved;
    int _next;
    double _waitUntil = -1;
    double _waitSeconds;
    Regex? _waitingFor;
    Texture2D? _before;
    int _settledFrames;

    public string ScriptName = "script";
    public List<AutomationStep> Steps = [];
    public IAutomationDriver? Driver;

    /// <summary>Quit once the script has passed.</summary>
    public bool QuitWhenDone;

    public bool Finished { get; private set; }

    public bool Failed { get; private set; }

    public static AutomationScript Load(SceneObject host, string path, IAutomationDriver driver, bool quitWhenDone)
    {
        var script = host.AddComponent<AutomationScript>();
        script.ScriptName = Path.GetFileNameWithoutExtension(path);
        script.Steps = AutomationStep.ParseScript(File.ReadAllText(path));
        script.Driver = driver;
        script.QuitWhenDone = quitWhenDone;
        return script;
    }

    protected override void OnCreate() => Log.LineWritten += Remember;

    protected override void OnDestroy() => Log.LineWritten -= Remember;

    void Remember(LogLevel level, string line)
    {
        lock (_logGate) _log.Add(line);
    }

    protected override void OnUpdate()
    {
        if (Finished) return;
        var now = Time.RealtimeSinceStartup;
        while (_next < Steps.Count)
        {
            if (Driver?.Busy == true) return; // the last gesture has not reached the app yet
            var step = Steps[_next];
            if (step.Verb is "press" or "type" or "type-text" or "key" or "tap" or "page-in" or "window") Acted();
            if (!TryRun(step, now, out var failure))
            {
                if (failure != null) Fail(step, failure);
                return; // waiting
            }
            _next++;
            _stepDeadline = -1;
            if (step.Verb is "press" or "type" or "type-text" or "key" or "tap" or "page-in" or "page-out" or "screenshot") return; // one action per frame, as a person would
        }
        Finished = true;
        Log.Info($"E2E PASS {ScriptName}");
        if (QuitWhenDone) AppExit.Quit(0);
    }

    /// <summary>Runs or goes on with a step; false while it waits (failure null) or when it failed.</summary>
    bool TryRun(AutomationStep step, double now, out string? failure)
    {
        failure = null;
        var driver = Driver ?? throw new InvalidOperationException("No automation driver.");
        switch (step.Verb)
        {
            case "press":
                return Retry(now, driver.Press(step.Args[0]), out failure);
            case "type":
                return Retry(now, driver.Type(step.Args[0], step.Args[1]), out failure);
            case "tap":
                return Retry(now, driver.Tap(step.Args[0], step.Args[1]), out failure);
            case "type-text":
                failure = driver.TypeText(step.Args[0]);
                break;
            case "key":
                failure = driver.Key(step.Args[0]);
                break;
            case "tab-to":
                failure = driver.TabTo(step.Args[0], out var focused);
                return failure == null && focused;
            case "scroll-to":
                return Retry(now, driver.ScrollTo(step.Args[0], out var inSight), out failure) && inSight;
            case "window":
                return WaitForWindow(step, now, driver, out failure);
            case "expect-layout-clean":
                return WaitFor(now, StepDeadline(now, LayoutSettle), () => driver.CheckLayout(true), out failure);
            case "report-layout":
                failure = driver.CheckLayout(false);
                break;
            case "page-in":
                failure = driver.SetPageInView(step.Args[0], true, step.Args.Count > 1);
                break;
            case "page-out":
                return TakePageAway(step.Args[0], now, driver, out failure);
            case "screenshot":
                failure = driver.Screenshot(step.Args[0]);
                break;
            case "expect-active":
            case "expect-inactive":
                failure = ActiveMismatch(driver, step.Args[0], step.Verb == "expect-active");
                break;
            case "expect-text":
                failure = TextMismatch(driver, step.Args[0], step.Args[1]);
                break;
            case "wait":
                if (_waitUntil < 0) _waitUntil = now + step.Seconds(0);
                if (now < _waitUntil) return false;
                _waitUntil = -1;
                break;
            case "wait-log":
                return WaitForLog(step.Args[0], $"no log line matched /{step.Args[0]}/", Within(step, 1, now), now, out failure);
            case "wait-event":
                return WaitForEvent(step, now, out failure);
            case "expect-log-count":
                var count = LinesSinceLastWait(step.Args[0]);
                var expected = int.Parse(step.Args[1], System.Globalization.CultureInfo.InvariantCulture);
                if (count != expected) failure = $"{count} log lines matched /{step.Args[0]}/ since the last wait for a line or an event, not {expected}";
                break;
            case "wait-active":
            case "wait-inactive":
                var wanted = step.Verb == "wait-active";
                return WaitFor(now, Within(step, 1, now), () => ActiveMismatch(driver, step.Args[0], wanted), out failure);
            case "wait-found":
                return WaitFor(now, Within(step, 1, now), () => driver.IsPageFound(step.Args[0]) ? null : $"\"{step.Args[0]}\" not found", out failure);
            case "wait-text":
                return WaitFor(now, Within(step, 2, now), () => TextMismatch(driver, step.Args[0], step.Args[1]), out failure);
            case "expect-motion":
                return WaitForMotion(step, now, driver, out failure);
        }
        return failure == null;
    }

    static string? ActiveMismatch(IAutomationDriver driver, string name, bool wanted) =>
        driver.IsActive(name) switch
        {
            null => $"no object named \"{name}\"",
            var active when active != wanted => $"\"{name}\" is {(active.Value ? "active" : "inactive")}",
            _ => null,
        };

    static string? TextMismatch(IAutomationDriver driver, string name, string wanted) =>
        driver.TextOf(name) switch
        {
            var shown when shown == wanted => null,
            null => $"\"{name}\" shows no text",
            var shown => $"\"{name}\" shows \"{shown}\"",
        };

    /// <summary>The deadline of a waiting step: its seconds argument at <paramref name="index"/> when given, else the default.</summary>
    double Within(AutomationStep step, int index, double now)
    {
        if (_waitUntil >= 0) return _waitUntil;
        _waitSeconds = index >= 0 && step.Args.Count > index ? step.Seconds(index) : DefaultWait;
        return _waitUntil = now + _waitSeconds;
    }

    /// <summary>The deadline of a step that retries for the given seconds from its first try.</summary>
    double StepDeadline(double now, double seconds)
    {
        if (_stepDeadline < 0)
        {
            _stepDeadline = now + seconds;
            _waitSeconds = seconds;
        }
        return _stepDeadline;
    }

    /// <summary>Events a wait looks for come after the last thing done to the app.</summary>
    void Acted()
    {
        lock (_logGate) _eventCursor = _log.Count;
    }

    /// <summary>Takes the page away, then waits until its target is no longer found, as a person sees its contents go.</summary>
    bool TakePageAway(string page, double now, IAutomationDriver driver, out string? failure)
    {
        if (!_moved)
        {
            failure = driver.SetPageInView(page, false);
            if (failure != null) return false;
            _moved = true;
            Acted();
        }
        var done = WaitFor(now, StepDeadline(now, ControlWait), () => driver.IsPageFound(page) ? $"\"{page}\" found" : null, out failure);
        if (done || failure != null) _moved = false;
        return done;
    }

    /// <summary>A gesture whose control is not there yet (or not clickable yet) is tried again, a frame later, for a while.</summary>
    bool Retry(double now, string? attempt, out string? failure)
    {
        failure = null;
        if (attempt == null)
        {
            _waitUntil = -1;
            return true;
        }
        if (_waitUntil < 0) _waitUntil = now + ControlWait;
        if (now < _waitUntil) return false;
        _waitUntil = -1;
        failure = $"{attempt}, after {ControlWait:0} s; {Driver!.DescribeScreen()}";
        return false;
    }

    /// <summary>Waits until the check finds nothing wrong; at the deadline, what it found is the failure.</summary>
    bool WaitFor(double now, double deadline, Func<string?> check, out string? failure)
    {
        failure = null;
        var wrong = check();
        if (wrong == null)
        {
            _waitUntil = -1;
            return true;
        }
        if (now < deadline) return false;
        _waitUntil = -1;
        _stepDeadline = -1;
        failure = $"still {wrong} after {_waitSeconds:0.#} s; {Driver!.DescribeScreen()}";
        return false;
    }

    /// <summary>"wait-event NAME [SUBJECT] [SECONDS]": the log line the event writes; a subject is a pattern matched whole.</summary>
    static (string Pattern, string Described) EventPattern(AutomationStep step)
    {
        var name = step.Args[0];
        return step.EventSubject is { } subject
            ? ($"^{Regex.Escape(AppEvent.Prefix + name)} (?:{subject})$", $"{name} \"{subject}\"")
            : ($"^{Regex.Escape(AppEvent.Prefix + name)}( |$)", name);
    }

    /// <summary>An event raised since the last gesture and after the last event waited for.</summary>
    bool WaitForEvent(AutomationStep step, double now, out string? failure)
    {
        failure = null;
        var (pattern, waitedFor) = EventPattern(step);
        var deadline = Within(step, step.EventSecondsIndex, now);
        var regex = new Regex(pattern, RegexOptions.CultureInvariant);
        lock (_logGate)
        {
            for (var i = _eventCursor; i < _log.Count; i++)
            {
                if (!regex.IsMatch(_log[i])) continue;
                // The log cursor stays, as a line the app wrote before the event may still be waited for; counts
                // start after the event.
                _eventCursor = i + 1;
                _countCursor = Math.Max(_countCursor, i + 1);
                _waitUntil = -1;
                return true;
            }
        }
        if (now < deadline) return false;
        _waitUntil = -1;
        failure = $"no event {waitedFor} in {_waitSeconds:0.#} s; {Driver!.DescribeScreen()}";
        return false;
    }

    bool WaitForLog(string pattern, string missing, double deadline, double now, out string? failure)
    {
        failure = null;
        _waitingFor ??= new Regex(pattern, RegexOptions.CultureInvariant);
        lock (_logGate)
        {
            for (var i = _logCursor; i < _log.Count; i++)
            {
                if (!_waitingFor.IsMatch(_log[i])) continue;
                _logCursor = i + 1;
                _countCursor = Math.Max(_countCursor, i + 1);
                _waitingFor = null;
                _waitUntil = -1;
                return true;
            }
        }
        if (now < deadline) return false;
        failure = $"{missing} in {_waitSeconds:0.#} s; {Driver!.DescribeScreen()}";
        _waitingFor = null;
        _waitUntil = -1;
        return false;
    }

    /// <summary>Lines matching the pattern written after the line the last wait-log or wait-event matched (since the start, before any).</summary>
    int LinesSinceLastWait(string pattern)
    {
        var regex = new Regex(pattern, RegexOptions.CultureInvariant);
        lock (_logGate) return _log.Skip(_countCursor).Count(regex.IsMatch);
    }

    /// <summary>Asks for the window size and waits, a few seconds at most, until the window has it and the app has laid out for it.</summary>
    bool WaitForWindow(AutomationStep step, double now, IAutomationDriver driver, out string? failure)
    {
        var (width, height) = step.WindowSize();
        if (_waitUntil < 0) _waitUntil = now + 5;
        failure = driver.ResizeWindow(width, height, out var done);
        if (failure != null || now >= _waitUntil && !done)
        {
            failure ??= $"the window did not take the size {width} x {height}";
            _waitUntil = -1;
            return false;
        }
        if (!done) return false;
        if (_settledFrames++ < 2) return false; // a frame laid out at the new size before the next step looks
        _settledFrames = 0;
        _waitUntil = -1;
        return true;
    }

    /// <summary>
    /// Captures the window, lets the given seconds pass, captures again and compares the page; a page still the
    /// same (a video not started yet) gets more looks until the control wait has passed.
    /// </summary>
    bool WaitForMotion(AutomationStep step, double now, IAutomationDriver driver, out string? failure)
    {
        failure = null;
        var deadline = StepDeadline(now, ControlWait);
        if (_before == null)
        {
            _before = driver.Capture();
            if (_before == null)
            {
                failure = "no drawn frame to capture";
                return false;
            }
            _waitUntil = now + step.Seconds(1);
            return false;
        }
        if (now < _waitUntil) return false;
        var before = _before;
        _before = null;
        _waitUntil = -1;
        var after = driver.Capture();
        if (after == null)
        {
            failure = "no drawn frame to capture";
            return false;
        }
        var still = driver.CompareMotion(step.Args[0], before, after);
        if (still == null || now < deadline) return still == null;
        failure = $"{still}, looked for {_waitSeconds:0} s";
        return false;
    }

    void Fail(AutomationStep step, string reason)
    {
        Finished = true;
        Failed = true;
        Log.Error($"E2E FAIL {ScriptName} line {step.Line} \"{step.Text}\": {reason}");
        AppExit.Quit(1);
    }

    /// <summary>Called when the run's time limit ends while steps remain.</summary>
    public void TimedOut()
    {
        if (Finished) return;
        var step = _next < Steps.Count ? Steps[_next] : null;
        Finished = true;
        Failed = true;
        Log.Error($"E2E FAIL {ScriptName}: the time limit ran out" + (step == null ? "" : $" at line {step.Line} \"{step.Text}\""));
        AppExit.Quit(1);
    }
}

/*
 * Tests the script language that drives the app: ParseScript turns text into steps or refuses it,
 * and AutomationScript plays the steps, one action a frame, against a fake driver. Run builds the
 * world, and the test then calls Frame until the script is finished or a frame limit is reached.
 * The clock moves half a second a frame, so waits of many seconds pass at once. The log, the app
 * events, the exit code and the text table are static, so tests must reset what they change or
 * what they depend on.
 */
using System.Text.RegularExpressions;
using Mirebolt.App.Desktop.Automation;
using Mirebolt.App.shell;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.UI;
using MireboltLib.Texts;

namespace Mirebolt.App.Desktop.Tests.Automation;

public class AutomationScriptTests
{
    sealed class FakeDriver : IAutomationDriver
    {
        /// <summary>
        /// Holds presses and typing in call order; the other calls leave no trace here.
        /// </summary>
        public List<string> Done = [];
        public Dictionary<string, bool> Objects = [];

        /// <summary>Presses of "Late" that fail before its button comes.</summary>
        public int LateAfter;

        public string? Press(string label)
        {
            // The count drops only on presses of "Late". With 6, the first six presses are refused
            // and the seventh is recorded and succeeds.
            if (label == "Late" && LateAfter-- > 0) return "no button \"Late\"";
            // Recorded before the result is decided, so "Missing" is listed at each try although
            // it fails.
            Done.Add($"press {label}");
            // The log line and the event come out during the press itself, before the next step
            // starts, so a wait that follows has to look back to find them.
            if (label == "Login") Log.Info("Chiamando: http://x/api/login...");
            if (label == "Open") AppEvent.Raise(AppEvent.PageFound, "benvenuto");
            return label == "Missing" ? "no button" : null;
        }

        public string? Type(string field, string text)
        {
            Done.Add($"type {field}={text}");
            return null;
        }

        public string? TypeText(string text) => null;

        public string? Key(string chord) => null;

        public string? TabTo(string name, out bool done)
        {
            // Done at the first call, so the step needs no further frames.
            done = true;
            return null;
        }

        public string? ScrollTo(string name, out bool done)
        {
            done = true;
            return null;
        }

        public string? CheckLayout(bool failOnProblems) => null;

        /// <summary>
        /// No gesture is ever pending, so the script is not held back between steps.
        /// </summary>
        public bool Busy => false;

        public string? ResizeWindow(int width, int height, out bool done)
        {
            done = true;
            return null;
        }

        public string? SetPageInView(string page, bool inView, bool near) => null;

        public string? Tap(string target, string name) => null;

        public string? Screenshot(string file) => null;

        /// <summary>
        /// Three answers: true, false, and null for a name not in Objects, which the script reports
        /// as "no object named".
        /// </summary>
        public bool? IsActive(string name) => Objects.TryGetValue(name, out var a) ? a : null;

        public string? TextOf(string name) => name == "Line" ? "Ciao" : null;

        public Texture2D? Capture() => new(2, 2);

        /// <summary>
        /// Null means motion was seen. The pictures are ignored; only the target "still" fails.
        /// </summary>
        public string? CompareMotion(string target, Texture2D before, Texture2D after) => target == "still" ? "nothing moved" : null;

        public string DescribeScreen() => "the screen showed the fake";

        /// <summary>
        /// The answer ignores SetPageInView, so "page-out held" can only time out, while "page-out
        /// away" passes.
        /// </summary>
        public bool IsPageFound(string page) => page == "held";
    }

    /// <summary>
    /// The verb is matched in any case and comes out in lower case. Quotes group words and are
    /// removed, an escaped quote inside them stays, and an empty pair gives an empty argument.
    /// Numbers and sizes remain text, such as "12.5".
    /// </summary>
    [Theory]
    [InlineData("press Menu", "press", new[] { "Menu" })]
    [InlineData("type Email \"demo user@x.it\"", "type", new[] { "Email", "demo user@x.it" })]
    [InlineData("wait-log \"Chiamando: .*\" 12.5", "wait-log", new[] { "Chiamando: .*", "12.5" })]
    [InlineData("press \"\"", "press", new[] { "" })]
    [InlineData("PRESS \"say \\\"hi\\\"\"", "press", new[] { "say \"hi\"" })]
    [InlineData("window 1280x720", "window", new[] { "1280x720" })]
    [InlineData("key Shift+Tab", "key", new[] { "Shift+Tab" })]
    [InlineData("expect-layout-clean", "expect-layout-clean", new string[0])]
    [InlineData("wait-event page-found \"benvenuto\" 12", "wait-event", new[] { "page-found", "benvenuto", "12" })]
    [InlineData("wait-text Line \"a b\"", "wait-text", new[] { "Line", "a b" })]
    public void Lines_split_into_verb_and_arguments(string line, string verb, string[] args)
    {
        var step = Assert.Single(AutomationStep.ParseScript("# comment\n\n" + line + "\n"));
        Assert.Equal(verb, step.Verb);
        Assert.Equal(args, step.Args);
        Assert.Equal(3, step.Line);
    }

    [Theory]
    [InlineData("jump 3", "unknown step")]
    [InlineData("wait soon", "number of seconds")]
    [InlineData("type Email", "argument")]
    [InlineData("press \"open", "unclosed quote")]
    [InlineData("expect-log-count api many", "number of lines")]
    [InlineData("page-in prodotto far", "only \"near\"")]
    [InlineData("press {text:NoSuchText}", "no text \"NoSuchText\"")]
    [InlineData("window big", "size such as")]
    [InlineData("expect-layout-clean now", "argument")]
    [InlineData("wait-event no-such-moment", "no event \"no-such-moment\"")]
    [InlineData("wait-event page-found benvenuto soon", "number of seconds")]
    [InlineData("wait-text Line", "argument")]
    public void Bad_lines_are_refused_with_their_line_number(string line, string reason)
    {
        var e = Assert.Throws<FormatException>(() => AutomationStep.ParseScript("wait 1\n" + line));
        Assert.Contains("line 2", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void Text_references_read_the_table_in_use_and_match_as_written_in_log_patterns()
    {
        try
        {
            foreach (var table in UiText.Languages)
            {
                // Set before parsing, because a {text:...} reference takes its words from the
                // table in use.
                UiText.Use(table);
                var steps = AutomationStep.ParseScript("press \"{text:Send}\"\nwait-log \"Audit: {text:AuditAlreadySent}\" 5\nexpect-text Title \"{text:AppName} {text:ChooseCatalogue}\"\nexpect-text Message \"{text:LoadingCount|2|5}\"");
                Assert.Equal(table.Send, steps[0].Args[0]);
                // Only the words taken from the table are escaped in a log pattern: a dot in a
                // translation matches just a dot, while the rest of the argument is still a
                // regular expression.
                Assert.Equal("Audit: " + Regex.Escape(table.AuditAlreadySent), steps[1].Args[0]);
                Assert.Matches(steps[1].Args[0], "Audit: " + table.AuditAlreadySent);
                Assert.Equal($"{table.AppName} {table.ChooseCatalogue}", steps[2].Args[1]);
                // Values after the bars fill the placeholders of the text in order, here 2 and
                // then 5.
                Assert.Equal(string.Format(table.LoadingCount, 2, 5), steps[3].Args[1]);
            }
        }
        finally
        {
            // The table is shared by the whole process, so it is put back even when an assertion
            // fails; otherwise later tests would read another language.
            UiText.Use(UiText.Italian);
        }
    }

    static (World World, SteppingClock Clock, AutomationScript Script, FakeDriver Driver) Run(string text)
    {
        // The exit code is static, and one left by a failed script would carry over into this run.
        AppExit.Reset();
        // Half a second a frame: a wait of 1 s takes about two frames and the 15 s limit about
        // thirty.
        var clock = new SteppingClock(0.5);
        var world = new World(clock);
        var driver = new FakeDriver();
        var script = new SceneObject("automation").AddComponent<AutomationScript>();
        // Name, steps and driver are set before the caller runs the first frame, so the script
        // finds them in place when it starts.
        script.ScriptName = "demo";
        script.Steps = AutomationStep.ParseScript(text);
        script.Driver = driver;
        return (world, clock, script, driver);
    }

    [Fact]
    public void Steps_run_in_order_one_action_a_frame_and_log_waits_see_lines_written_after_the_press()
    {
        var (world, _, script, driver) = Run("press Login\nwait-log \"api/login\" 5\ntype Email a@b.it\nwait 1\nexpect-active Panel");
        // Still in time after Run, because no step is played until the first frame.
        driver.Objects["Panel"] = true;
        var lines = new List<string>();
        Log.LineWritten += (_, l) => lines.Add(l);
        for (var i = 0; i < 10 && !script.Finished; i++) world.Frame();

        Assert.Equal(["press Login", "type Email=a@b.it"], driver.Done);
        Assert.False(script.Failed);
        Assert.Contains("E2E PASS demo", lines);
    }

    [Fact]
    public void A_log_count_counts_the_lines_after_the_one_the_last_log_wait_matched()
    {
        // Three presses write three matching lines. The wait takes the first, counting starts
        // after it, and 2 are left.
        var (world, _, script, _) = Run("press Login\nwait-log \"api/login\" 5\npress Login\npress Login\nexpect-log-count \"api/login\" 2");
        for (var i = 0; i < 10 && !script.Finished; i++) world.Frame();
        Assert.True(script.Finished);
        Assert.False(script.Failed);
    }

    /// <summary>
    /// A press, page-out or expect-motion is tried for 15 s before it fails, while the waits here
    /// give up after the seconds written in their line.
    /// </summary>
    [Theory]
    [InlineData("press Missing", "no button, after 15 s; the screen showed the fake")]
    [InlineData("expect-inactive Panel", "\"Panel\" is active")]
    [InlineData("expect-active Nowhere", "no object named")]
    [InlineData("wait-log never 1", "no log line matched")]
    [InlineData("expect-text Line Addio", "shows \"Ciao\"")]
    [InlineData("wait-active Nowhere 1", "still no object named \"Nowhere\" after 1 s; the screen showed the fake")]
    [InlineData("wait-inactive Panel 1", "still \"Panel\" is active after 1 s")]
    [InlineData("wait-text Line Addio 1", "still \"Line\" shows \"Ciao\" after 1 s")]
    [InlineData("wait-event page-found benvenuto 1", "no event page-found \"benvenuto\" in 1 s; the screen showed the fake")]
    [InlineData("wait-event page-lost 1", "no event page-lost in 1 s")]
    [InlineData("page-out held", "still \"held\" found after 15 s")]
    [InlineData("wait-found away 2", "still \"away\" not found after 2 s")]
    [InlineData("expect-motion still 0.5", "nothing moved, looked for 15 s")]
    [InlineData("expect-log-count api/login 1", "0 log lines matched")]
    public void A_failed_step_ends_the_app_with_a_non_zero_code_naming_the_step(string line, string reason)
    {
        var (world, _, script, driver) = Run("wait 0\n" + line);
        // An active Panel is what makes expect-inactive and wait-inactive fail; "Nowhere" is left
        // out so that it counts as missing.
        driver.Objects["Panel"] = true;
        var errors = new List<string>();
        Log.LineWritten += (level, l) => { if (level == LogLevel.Error) errors.Add(l); };
        // 100 frames are 50 s on this clock, well past the 15 s limit.
        for (var i = 0; i < 100 && !script.Finished; i++) world.Frame();

        Assert.True(script.Failed);
        Assert.True(world.QuitRequested);
        Assert.NotEqual(0, AppExit.Code);
        Assert.Contains(errors, e => e.Contains("line 2") && e.Contains(reason));
    }

    [Fact]
    public void A_log_line_written_before_an_event_is_still_found_by_a_log_wait_but_no_longer_counted()
    {
        // The event raised by the second press moves the start of counting past the api/login
        // line, hence 0. No log wait has taken that line yet, so the last step can still match it.
        var (world, _, script, _) = Run(
            "press Login\npress Open\nwait-event page-found 5\nexpect-log-count \"api/login\" 0\nwait-log \"api/login\" 5");
        for (var i = 0; i < 10 && !script.Finished; i++) world.Frame();
        Assert.True(script.Finished);
        Assert.False(script.Failed);
    }

    /// <summary>
    /// The subject of wait-event may be exact, a pattern or left out. The "Late" case passes only
    /// because a refused press is tried again.
    /// </summary>
    [Theory]
    [InlineData("press Open\nwait-event page-found benvenuto 5")]
    [InlineData("press Open\nwait-event page-found \"benv.*\" 5")]
    [InlineData("press Open\nwait-event page-found 5")]
    [InlineData("press Late\nwait-text Line Ciao 2")]
    [InlineData("page-out away\nexpect-motion moving 0.5")]
    [InlineData("page-in held\nwait-found held 1")]
    public void Waits_end_on_the_state_or_event_they_name(string text)
    {
        var (world, _, script, driver) = Run(text);
        driver.LateAfter = 6; // three seconds of frames without the button
        for (var i = 0; i < 40 && !script.Finished; i++) world.Frame();

        Assert.True(script.Finished);
        Assert.False(script.Failed);
    }

    /// <summary>
    /// In the first case the first wait uses up the only matching event, so the second runs out of
    /// time. In the second case "press Other" comes after the event, and the wait looks only from
    /// the last gesture on.
    /// </summary>
    [Theory]
    [InlineData("press Open\nwait-event page-found benvenuto 5\nwait-event page-found benvenuto 2")]
    [InlineData("press Open\npress Other\nwait-event page-found benvenuto 2")]
    public void An_event_of_another_subject_already_waited_for_or_before_the_last_gesture_does_not_end_a_wait(string text)
    {
        var (world, _, script, _) = Run(text);
        // Raised before any frame, so it is older than each press and must not end the last wait,
        // although its subject begins with the same word.
        AppEvent.Raise(AppEvent.PageFound, "benvenuto-bis");
        for (var i = 0; i < 40 && !script.Finished; i++) world.Frame();

        Assert.True(script.Failed);
    }
}

/*
 * Turns single script steps into frames queued on AutomationInput and into questions about the
 * live UI. Gesture and check methods return null when nothing went wrong and otherwise a message,
 * which AutomationScript either fails on or treats as a reason to try again next frame. A queued
 * gesture reaches the app only as later polls play it, so the caller waits on Busy before the next
 * one. Some methods make one small move per call and must be called repeatedly; the aimed control
 * and the tab and scroll counters carry their progress between calls.
 */
using System.Numerics;
using Mirebolt.App.markers;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Files;
using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.Services;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.Desktop.Automation;

/// <summary>
/// Drives the running app for automation scripts as a person would: every press, toggle, tap and typed text goes
/// through the window's input, at the control's visible centre, and a control a person could not click fails.
/// </summary>
public sealed class AppAutomation : IAutomationDriver
{
    const int MaxScrollNotches = 80;
    const int MaxTabs = 40;
    const int ShownTexts = 12;
    int _scrollNotches;
    int _tabs;
    /// <summary>
    /// The control and rectangle seen by the last click attempt; ClickFirstReachable clicks only
    /// when a later attempt finds both unchanged.
    /// </summary>
    Selectable? _aimedAt;
    ScreenRect _aimedRect;

    /// <summary>Where gestures go in; null without a window.</summary>
    public AutomationInput? Input { get; set; }

    /// <summary>Where screenshots with a relative name go: beside the log.</summary>
    public string ScreenshotFolder { get; set; } = Folders.PersistentData;

    public LayoutCheck Layout { get; } = new();

    /// <summary>
    /// Without a window this is false, so a script isn't held up and its next gesture gets to
    /// report the missing window.
    /// </summary>
    public bool Busy => Input?.Busy ?? false;

    /// <summary>Changes the window's size; null without a window.</summary>
    public Action<int, int>? Resize { get; set; }

    public string? ResizeWindow(int width, int height, out bool done)
    {
        // The size is read before the request, so the call that asks for a resize reports done as
        // false and a later call has to confirm it.
        done = Screen.Width == width && Screen.Height == height;
        if (done) return null;
        if (Resize == null) return "no window to resize";
        Resize(width, height);
        return null;
    }

    public string? Press(string labelOrName)
    {
        if (Input == null) return "no window to press in";
        var candidates = Widgets(labelOrName).Where(w => w is Button or Toggle).ToList();
        if (candidates.Count == 0) return $"no active button or toggle \"{labelOrName}\"";
        return ClickFirstReachable(candidates, labelOrName);
    }

    public string? Type(string fieldName, string text)
    {
        if (Input == null) return "no window to type in";
        var fields = Engine.FindObjectsOfType<InputField>()
            .Where(f => f.Object.Name == fieldName || (f.Placeholder as Text)?.Value == fieldName).Cast<Selectable>().ToList();
        if (fields.Count == 0) return $"no active input field \"{fieldName}\"";
        // A failure here, including "has not stayed in place", leaves the text unqueued, so a
        // retry repeats click and typing together. On success the tap takes four queued frames and
        // the text follows in the fifth.
        var failure = ClickFirstReachable(fields, fieldName);
        if (failure != null) return failure;
        // the click selects what the field holds, so the typing replaces it
        Input.TypeText(text);
        return null;
    }

    public string? TypeText(string text)
    {
        if (Input == null) return "no window to type in";
        if (UiSystem.FocusedField == null) return "no field has the focus";
        Input.TypeText(text);
        return null;
    }

    public string? Key(string chord)
    {
        if (Input == null) return "no window to type in";
        // In "A+B+C" the last part, C, is pressed while A and B are held. All parts are parsed
        // before anything is queued, so one bad name sends nothing. An empty chord still splits
        // into one empty part, which fails to parse, so keys is never empty below.
        var parts = chord.Split('+');
        var keys = new List<Key>();
        foreach (var part in parts)
        {
            // The enum needs its full name here because this class's own Key method hides it in an
            // expression.
            if (!Enum.TryParse<Key>(part, ignoreCase: true, out var key) || key == Mirebolt.Platform.Inputs.Key.None) return $"no key \"{part}\"";
            keys.Add(key);
        }
        Log.Info($"Automation: key {chord}");
        Input.Press(keys[^1], [.. keys.Take(keys.Count - 1)]);
        return null;
    }

    public string? TabTo(string labelOrName, out bool done)
    {
        done = false;
        if (Input == null) return "no window to type in";
        // Focus is checked before pressing, so a control that already has it costs no Tab, and
        // each press is judged on the next call.
        if (KeyboardFocus.Current is { } focused && Matches(focused, labelOrName))
        {
            done = true;
            _tabs = 0;
            return null;
        }
        // The 40th press is still sent; the call after it fails if the focus is still elsewhere.
        // The counter is cleared on both ways out so the next search starts from zero.
        if (++_tabs > MaxTabs)
        {
            _tabs = 0;
            var order = string.Join(", ", KeyboardFocus.InReadingOrder().Select(c => c.Object.Name));
            return $"Tab did not reach \"{labelOrName}\" in {MaxTabs} presses (the controls in reach: {order})";
        }
        Input.Press(Mirebolt.Platform.Inputs.Key.Tab);
        return null;
    }

    public string? ScrollTo(string labelOrName, out bool done)
    {
        done = false;
        if (Input == null) return "no window to scroll in";
        var widget = Widgets(labelOrName).FirstOrDefault();
        if (widget?.GetComponent<RectTransform>() is not { } rect) return $"no active control \"{labelOrName}\"";
        if (widget.GetComponentInParent<ScrollView>() is not { } scroll || scroll.GetComponent<RectTransform>() is not { } view)
            return $"\"{labelOrName}\" is in no scroll view";
        var box = rect.ScreenRect;
        var clip = view.ScreenRect;
        // Only the vertical extent counts, with one unit of slack at each edge. For a view from
        // 100 to 500, a row from 480 to 520 is not in yet, since 520 exceeds 501, and gets a notch
        // of -1. The whole control has to fit, not just its centre.
        if (box.Y >= clip.Y - 1 && box.Bottom <= clip.Bottom + 1)
        {
            done = true;
            _scrollNotches = 0;
            return null;
        }
        if (++_scrollNotches > MaxScrollNotches)
        {
            _scrollNotches = 0;
            return $"\"{labelOrName}\" did not come into view after {MaxScrollNotches} turns of the wheel";
        }
        // the wheel turned towards the person scrolls the list up, bringing lower rows in
        Input.Wheel(clip.Center, box.Bottom > clip.Bottom ? -1 : 1);
        return null;
    }

    public string? Tap(string target, string objectName)
    {
        if (Input == null) return "no window to tap in";
        if (Engine.FindObjectsOfType<Mirebolt.Tracking.ImageTarget>().FirstOrDefault(t => t.Name == target) is not { } page)
            return $"no active target \"{target}\"";
        // The search starts with the target's own object, so a script may name the target itself
        // as the thing to tap.
        var o = page.Object.SelfAndDescendants().FirstOrDefault(d => d.Name == objectName && d.ActiveInHierarchy);
        if (o == null) return $"no active \"{objectName}\" under \"{target}\"";
        // The tap aims at the object's origin projected to the screen, not at the centre of what
        // it draws.
        if (Camera.Main?.WorldToScreenPoint(o.Transform.RenderLocalToWorld.Translation) is not { } point) return $"\"{objectName}\" is not in view";
        // The right and bottom limits are exclusive: in a window 800 wide, x = 799 is inside and x
        // = 800 is not.
        if (point.X < 0 || point.Y < 0 || point.X >= Screen.Width || point.Y >= Screen.Height)
            return $"\"{objectName}\" lies outside the window (at {point.X:0},{point.Y:0})";
        // UI lying over the point would receive the tap instead of the page's content, so this
        // counts as a failure and names what is in the way.
        if (UiSystem.HitTest(point) is { } over) return $"\"{objectName}\" is under \"{UiReach.NameOf(over)}\"";
        Log.Info($"Automation: tap {target}/{objectName} at {point.X:0},{point.Y:0}");
        Input.Tap(point);
        return null;
    }

    /// <summary>
    /// The check runs either way; with failOnProblems false its findings don't fail the step.
    /// </summary>
    public string? CheckLayout(bool failOnProblems)
    {
        var problems = Layout.Check();
        return failOnProblems && problems.Count > 0 ? string.Join("; ", problems) : null;
    }

    public string? SetPageInView(string page, bool inView, bool near = false) =>
        // The AR camera is switched off while the QR scene is open, and its pages are still the ones held up.
        Engine.FindObjectsOfType<PrintedPages>(includeInactive: true).FirstOrDefault()?.Pages is { } pages
            ? pages.Move(page, inView, near) : "the camera is not the virtual camera";

    public string? Screenshot(string file)
    {
        var path = Path.Combine(ScreenshotFolder, file); // an absolute name stays as it is
        return ScreenCapture.CaptureScreenshot(path) ? null : $"could not write the screenshot {path}";
    }

    public Texture2D? Capture() => ScreenCapture.CaptureScreenshotAsTexture();

    public string? CompareMotion(string target, Texture2D before, Texture2D after) => ScreenMotion.Compare(target, before, after);

    /// <summary>
    /// Null covers both a missing object and one without a Text component.
    /// </summary>
    public string? TextOf(string objectName) => Engine.FindIncludingInactive(objectName)?.GetComponent<Text>()?.Value;

    /// <summary>
    /// Inactive objects are searched too, so false means present but inactive while null means no
    /// such object; ActiveMismatch words its message by that difference.
    /// </summary>
    public bool? IsActive(string objectName) => Engine.FindIncludingInactive(objectName)?.ActiveInHierarchy;

    public bool IsPageFound(string page) =>
        Engine.FindObjectsOfType<Mirebolt.Tracking.ImageTarget>()
            .Any(t => t.Name == page && t.GetComponents<Mirebolt.Tracking.TrackingEventHandler>().Any(h => h.IsFound));

    public string DescribeScreen()
    {
        // Duplicates go before the limit of 12, so a repeated label takes one place. Shortening
        // comes last: a text of 45 characters shows its first 40 and an ellipsis.
        var texts = Engine.FindObjectsOfType<Text>()
            .Select(t => t.Value.ReplaceLineEndings(" ").Trim()).Where(t => t.Length > 0).Distinct()
            .Take(ShownTexts).Select(t => t.Length > 40 ? $"\"{t[..40]}…\"" : $"\"{t}\"");
        return $"the screen showed scene {Scenes.ActiveScene.Name}: {string.Join(", ", texts)}";
    }

    /// <summary>
    /// Expects at least one candidate, which both callers check, so that firstReason is set
    /// whenever the loop ends without a click.
    /// </summary>
    string? ClickFirstReachable(List<Selectable> candidates, string labelOrName)
    {
        string? firstReason = null;
        foreach (var widget in candidates)
        {
            var reason = UiReach.WhyUnreachable(widget);
            if (reason == null)
            {
                var rect = widget.GetComponent<RectTransform>()!;
                // a control that has just come, or still moves as its screen is laid out, is clicked once it stays put
                if (!ReferenceEquals(_aimedAt, widget) || _aimedRect != rect.ScreenRect)
                {
                    // A button first seen at x = 100 is only recorded; if it is at 104 on the next
                    // attempt it is recorded again, and it is clicked once an attempt finds it
                    // still at 104. Returning here keeps the aim on this control instead of moving
                    // on to another match.
                    _aimedAt = widget;
                    _aimedRect = rect.ScreenRect;
                    return $"\"{labelOrName}\" has not stayed in place for a frame";
                }
                // Forgetting the aim makes the next press of the same control prove again that it
                // stays put.
                _aimedAt = null;
                var point = UiReach.VisibleCentre(rect);
                Log.Info($"Automation: press \"{labelOrName}\" at {point.X:0},{point.Y:0}");
                Input!.Tap(point);
                return null;
            }
            // The first candidate's reason is the one reported when no match can be clicked.
            firstReason ??= reason;
        }
        return $"\"{labelOrName}\" cannot be clicked: it {firstReason}";
    }

    static IEnumerable<Selectable> Widgets(string labelOrName) =>
        Engine.FindObjectsOfType<Selectable>().Where(w => Matches(w, labelOrName));

    /// <summary>
    /// Matching is exact, case included, against the object's name or any text beneath it, even a
    /// text that is inactive.
    /// </summary>
    static bool Matches(Component widget, string labelOrName) =>
        widget.Object.Name == labelOrName
        || widget.Object.GetComponentsInChildren<Text>(includeInactive: true).Any(t => t.Value == labelOrName);
}

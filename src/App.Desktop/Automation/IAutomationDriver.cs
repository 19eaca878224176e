using Mirebolt.Platform.Imaging;
using Mirebolt.Platform.Inputs;

namespace Mirebolt.App.Desktop.Automation;

/// <summary>What an automation script does to the running app; each returns why it could not, or null.</summary>
public interface IAutomationDriver
{
    /// <summary>Presses the active, interactable button or toggle whose label or object name is given.</summary>
    string? Press(string labelOrName);

    /// <summary>Clicks the input field with that object name or placeholder, then types the text in place of what it held.</summary>
    string? Type(string fieldName, string text);

    /// <summary>Types text into the field that has the focus.</summary>
    string? TypeText(string text);

    /// <summary>Presses a key, or a chord such as "Shift+Tab".</summary>
    string? Key(string chord);

    /// <summary>Presses Tab, once a call, until the keyboard's focus is on the control (<paramref name="done"/>).</summary>
    string? TabTo(string labelOrName, out bool done);

    /// <summary>Turns the wheel over the control's scroll view, a notch a call, until the control is in sight (<paramref name="done"/>).</summary>
    string? ScrollTo(string labelOrName, out bool done);

    /// <summary>Checks the current screen's layout and logs what it finds; with <paramref name="failOnProblems"/> the problems are the failure.</summary>
    string? CheckLayout(bool failOnProblems);

    /// <summary>Asks the window for a new size, as a person dragging its corner would; <paramref name="done"/> once it has it.</summary>
    string? ResizeWindow(int width, int height, out bool done);

    /// <summary>A gesture is still reaching the app.</summary>
    bool Busy { get; }

    /// <summary>Taps, through the real input, the object of that name under the named image target.</summary>
    string? Tap(string target, string objectName);

    /// <summary>Brings a virtual-camera page into view (<paramref name="near"/>: close up, to read its printed code) or takes it away.</summary>
    string? SetPageInView(string page, bool inView, bool near = false);

    string? Screenshot(string file);

    /// <summary>A picture of the window as last drawn, or null.</summary>
    Texture2D? Capture();

    /// <summary>Whether the page of that target shows motion between two captures; null when it does.</summary>
    string? CompareMotion(string target, Texture2D before, Texture2D after);

    /// <summary>The text shown by the object of that name; null when it has none.</summary>
    string? TextOf(string objectName);

    /// <summary>Whether an object of that name is active; null when none exists at all.</summary>
    bool? IsActive(string objectName);

    /// <summary>Whether the tracker holds the named page as found now.</summary>
    bool IsPageFound(string page);

    /// <summary>What the screen shows, for a failure to name: the scene and the texts in sight.</summary>
    string DescribeScreen();
}

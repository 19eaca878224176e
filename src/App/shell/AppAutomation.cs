/*
 * Looks widgets up by object name or text and acts on the first match through its own properties
 * and events. Actions return null on success and otherwise a message with the reason. The state
 * queries return null when there is nothing to read.
 */
using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>Drives the running app for automation scripts through its widgets, as a person would.</summary>
public sealed class AppAutomation : IAutomationDriver
{
    /// <summary>Moves virtual-camera pages; null when the camera is not virtual.</summary>
    public Func<string, bool, string?>? PageMover { get; set; }

    public string? Press(string labelOrName)
    {
        foreach (var button in Engine.FindObjectsOfType<Button>())
        {
            // The first match decides: one that is not interactable ends the search with a
            // message, and toggles are tried only when no button matches.
            if (!Matches(button, labelOrName)) continue;
            if (!button.Interactable) return $"the button \"{labelOrName}\" is not interactable";
            Log.Info($"Automation: press \"{labelOrName}\"");
            button.OnClick.Invoke();
            return null;
        }
        foreach (var toggle in Engine.FindObjectsOfType<Toggle>())
        {
            if (!Matches(toggle, labelOrName)) continue;
            if (!toggle.Interactable) return $"the toggle \"{labelOrName}\" is not interactable";
            Log.Info($"Automation: toggle \"{labelOrName}\"");
            // A toggle that is on stays on when its group does not allow switching off; otherwise
            // the value flips.
            toggle.IsOn = !toggle.IsOn || toggle.Group is { AllowSwitchOff: false };
            return null;
        }
        return $"no active button or toggle \"{labelOrName}\"";
    }

    public string? Type(string fieldName, string text)
    {
        foreach (var field in Engine.FindObjectsOfType<InputField>())
        {
            var placeholder = (field.Placeholder as Text)?.Value;
            if (field.Object.Name != fieldName && placeholder != fieldName) continue;
            if (!field.Interactable) return $"the field \"{fieldName}\" is not interactable";
            field.Text = text;
            // Invoked after the text is set, so listeners that read the field find the new value.
            field.OnEndEdit.Invoke(text);
            return null;
        }
        return $"no active input field \"{fieldName}\"";
    }

    public string? SetPageInView(string page, bool inView) =>
        PageMover == null ? "the camera is not the virtual camera" : PageMover(page, inView);

    public string? Screenshot(string file) =>
        ScreenCapture.CaptureScreenshot(file) ? null : $"could not write the screenshot {file}";

    public Texture2D? Capture() => ScreenCapture.CaptureScreenshotAsTexture();

    public string? CompareMotion(string target, Texture2D before, Texture2D after) => ScreenMotion.Compare(target, before, after);

    public string? TextOf(string objectName) => Engine.FindIncludingInactive(objectName)?.GetComponent<Text>()?.Value;

    public bool? IsActive(string objectName) => Engine.FindIncludingInactive(objectName)?.ActiveInHierarchy;

    /// <summary>
    /// Inactive texts count, so a button whose caption is hidden under a picture still answers to
    /// it. The comparison is exact, including case.
    /// </summary>
    static bool Matches(Component widget, string labelOrName) =>
        widget.Object.Name == labelOrName
        || widget.Object.GetComponentsInChildren<Text>(includeInactive: true).Any(t => t.Value == labelOrName);
}

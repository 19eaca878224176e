using Mirebolt.Platform;

namespace Mirebolt.App.Desktop.Automation;

/// <summary>Drives the running app for automation scripts through its widgets, as a person would.</summary>
public sealed class AppAutomation : IAutomationDriver
{
    /// <summary>Where taps go in; null without a window.</summary>
    public AutomationInput? Input { get; set; }

    /// <summary>Where screenshots with a relative name go: beside the log.</summary>
    public string ScreenshotFolder { get; set; } = Folders.PersistentData;

    public string? Press(string labelOrName)
    {
        foreach (var button in Engine.FindObjectsOfType<Button>())
        {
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
            field.OnEndEdit.Invoke(text);
            return null;
        }
        return $"no active input field \"{fieldName}\"";
    }

    public string? Tap(string target, string objectName)
    {
        if (Input == null) return "no window to tap in";
        if (Engine.FindObjectsOfType<Mirebolt.Tracking.ImageTarget>().FirstOrDefault(t => t.Name == target) is not { } page)
            return $"no active target \"{target}\"";
        var o = page.Object.SelfAndDescendants().FirstOrDefault(d => d.Name == objectName && d.ActiveInHierarchy);
        if (o == null) return $"no active \"{objectName}\" under \"{target}\"";
        if (Camera.Main?.WorldToScreenPoint(o.Transform.RenderLocalToWorld.Translation) is not { } point) return $"\"{objectName}\" is not in view";
        Log.Info($"Automation: tap {target}/{objectName} at {point.X:0},{point.Y:0}");
        Input.Tap(point);
        return null;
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

    public string? TextOf(string objectName) => Engine.FindIncludingInactive(objectName)?.GetComponent<Text>()?.Value;

    public bool? IsActive(string objectName) => Engine.FindIncludingInactive(objectName)?.ActiveInHierarchy;

    static bool Matches(Component widget, string labelOrName) =>
        widget.Object.Name == labelOrName
        || widget.Object.GetComponentsInChildren<Text>(includeInactive: true).Any(t => t.Value == labelOrName);
}

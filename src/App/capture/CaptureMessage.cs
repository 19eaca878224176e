using System.Collections;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.capture;

/// <summary>The capture components' message routine: the panel shows the text, then hides after its own delay.</summary>
static class CaptureMessage
{
    /// <summary>Each call hides the panel <paramref name="seconds"/> after its own start, so close messages cut each other short.</summary>
    public static IEnumerator Show(SceneObject? panel, string text, float seconds, bool keepShown = false)
    {
        if (panel == null) yield break;
        if (!panel.ActiveSelf) panel.SetActive(true);
        if (panel.GetComponentInChildren<Text>(includeInactive: true) is { } line) line.Value = text;
        yield return new WaitSeconds(seconds);
        if (!keepShown) panel.SetActive(false);
    }
}

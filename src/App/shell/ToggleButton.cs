/*
 * Toggle only flips the state and marks it changed; the next update sets the picture and calls the
 * listeners. Two presses before that update give one call, with the state as it was.
 */
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.shell;

/// <summary>An on/off button that swaps its picture and tells a listener.</summary>
public sealed class ToggleButton : Component
{
    public bool state;
    public bool change;
    public Sprite? On;
    public Sprite? Off;
    public UIEvent<bool> onStatusChange = new();

    public void Toggle()
    {
        Log.Info("Toggle button to " + (!state ? "True" : "False"));
        state = !state;
        change = true;
    }

    protected override void OnUpdate()
    {
        if (!change) return;
        if (GetComponent<Image>() is { } image) image.Sprite = state ? On : Off;
        onStatusChange.Invoke(state);
        change = false;
    }
}

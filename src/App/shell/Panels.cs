/*
 * Switches three menu panels on and off through SceneObject.SetActive. Two act on their own
 * object, while the exit panel is a separate object that may be missing, and then toggling does
 * nothing.
 */
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.shell;

/// <summary>The main menu panel: shown when created.</summary>
public sealed class MainMenu : Component
{
    protected override void OnCreate() => StatePanel(true);

    public void StatePanel(bool active) => Object.SetActive(active);
}

/// <summary>The credits panel: any press closes it.</summary>
public sealed class Credits : Component
{
    public void Open() => Object.SetActive(true);

    public void Close() => Object.SetActive(false);

    protected override void OnUpdate()
    {
        // The touch count is tested first, so GetTouch(0) is asked only when a touch exists.
        if (Input.GetMouseButton(0) || Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began) Close();
    }
}

/// <summary>The exit confirmation.</summary>
public sealed class Esci : Component
{
    public SceneObject? EsciPanel;

    public void Toggle() => EsciPanel?.SetActive(!EsciPanel.ActiveSelf);

    public void Quit() => AppExit.Quit(0);
}

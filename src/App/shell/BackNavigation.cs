using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>
/// Escape does what the back control the user sees does: of the back buttons given in drawing order, it presses
/// the one a click would reach. The loading screen's own back control leaves the screen beneath it the same way.
/// </summary>
public sealed class BackNavigation : Component
{
    /// <summary>Every back control of the main scene, back to front.</summary>
    public List<Button> BackButtons = [];

    public SceneObject? LoadingScreen;

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
    }

    /// <summary>Presses the topmost reachable back control; false when there is none.</summary>
    public bool Back()
    {
        for (var i = BackButtons.Count - 1; i >= 0; i--)
        {
            if (!UiSystem.IsReachable(BackButtons[i])) continue;
            Log.Info($"Shell: back through \"{BackButtons[i].Object.Name}\"");
            BackButtons[i].OnClick.Invoke();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Leaves what is loading: the loading screen goes, and the back control it covered is pressed. The requests
    /// still running finish on their own; their owners are left with the screen they belong to.
    /// </summary>
    public void LeaveLoading()
    {
        LoadingScreen?.SetActive(false);
        Back();
    }
}

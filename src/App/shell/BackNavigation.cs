using Mirebolt.Platform.Core;
using Mirebolt.Platform.Inputs;
using Mirebolt.Platform.Logging;
using Mirebolt.Platform.Rendering;
using Mirebolt.Platform.UI;

namespace Mirebolt.App.shell;

/// <summary>
/// Escape closes the top overlay (the credits, or the topmost reachable control marked
/// <see cref="ClosesWithEscape"/>: a panel's or a dialog's close) and otherwise does what the back control the user
/// sees does: of the back buttons given in drawing order, it presses the one a click would reach. The loading
/// screen's own back control leaves the screen beneath it the same way.
/// </summary>
public sealed class BackNavigation : Component
{
    /// <summary>Every back control of the main scene, back to front.</summary>
    public List<Button> BackButtons = [];

    public SceneObject? LoadingScreen;

    public Credits? Credits;

    protected override void OnUpdate()
    {
        if (Input.GetKeyDown(Key.Escape)) Back();
    }

    /// <summary>Closes the top overlay, or else presses the topmost reachable back control; false when there is neither.</summary>
    public bool Back()
    {
        if (Credits is { IsActiveAndEnabled: true })
        {
            Credits.Close();
            return true;
        }
        if (TopCloser() is { } close)
        {
            Log.Info($"Shell: closed through \"{close.Object.Name}\"");
            close.OnClick.Invoke();
            return true;
        }
        for (var i = BackButtons.Count - 1; i >= 0; i--)
        {
            if (!UiSystem.IsReachable(BackButtons[i])) continue;
            Log.Info($"Shell: back through \"{BackButtons[i].Object.Name}\"");
            BackButtons[i].OnClick.Invoke();
            return true;
        }
        return false;
    }

    /// <summary>The reachable close control drawn last, so on top.</summary>
    static Button? TopCloser()
    {
        var closers = SceneWalk.ActiveComponents<ClosesWithEscape>().Select(c => c.GetComponent<Button>())
            .OfType<Button>().Where(UiSystem.IsReachable).ToList();
        if (closers.Count == 0) return null;
        var order = UiSystem.GraphicsInDrawOrder();
        return closers.MaxBy(b => order.IndexOf(b.TargetGraphic!));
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

/// <summary>Marks the close control of an overlay: Escape presses it while it is the topmost a click would reach.</summary>
public sealed class ClosesWithEscape : Component;

using Mirebolt.Platform.Core;

namespace Mirebolt.App.scenes;

/// <summary>
/// Ties the configuration view to its list: when a choice hides the list the whole view goes, and when the view
/// is shown again (no configuration chosen) the list comes back with it.
/// </summary>
public sealed class ConfigurationListView : Component
{
    public SceneObject? List;

    protected override void OnEnable() => List?.SetActive(true);

    protected override void OnUpdate()
    {
        if (List is { ActiveSelf: false }) Object.SetActive(false);
    }
}

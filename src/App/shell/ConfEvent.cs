using Mirebolt.Platform.Core;

namespace Mirebolt.App.shell;

/// <summary>A project panel prepared in the scene, bound by name to one configuration.</summary>
public sealed class ConfEvent
{
    public string Name = "";
    public SceneObject? Panel;

    public void Open() => Panel?.SetActive(true);

    public void Close() => Panel?.SetActive(false);
}

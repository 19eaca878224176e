using Mirebolt.Platform.Core;

namespace Mirebolt.App.scenes;

/// <summary>Shows and hides another object along with this one: a part of it that draws at another depth of the canvas.</summary>
public sealed class ShowsAlong : Component
{
    public SceneObject? Other;

    protected override void OnEnable() => Other?.SetActive(true);

    protected override void OnDisable() => Other?.SetActive(false);
}

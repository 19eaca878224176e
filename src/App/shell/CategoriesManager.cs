using Mirebolt.Platform.Core;

namespace Mirebolt.App.shell;

/// <summary>The category view: re-checks the size of its button list whenever it is shown.</summary>
public sealed class CategoriesManager : Component
{
    public SceneObject? CategorieBottoni;

    protected override void OnEnable() => CategorieBottoni?.GetComponent<ScrollExpand>()?.CheckSize();
}

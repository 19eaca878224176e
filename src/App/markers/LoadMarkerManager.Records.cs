using Mirebolt.Platform.Core;

namespace Mirebolt.App.markers;

/// <summary>A tracking target made while a category was current.</summary>
public sealed class MarkerCategory
{
    public SceneObject? obj;
    public string category = "";
}

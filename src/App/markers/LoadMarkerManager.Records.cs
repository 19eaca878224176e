using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>A tracking target made while a category was current.</summary>
public sealed class MarkerCategory
{
    public SceneObject? obj;
    public string category = "";
}

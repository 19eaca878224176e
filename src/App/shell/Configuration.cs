using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>Holds one configuration set where the scene is assembled.</summary>
public sealed class Configuration : Component
{
    public ConfigurationData? Data;
}

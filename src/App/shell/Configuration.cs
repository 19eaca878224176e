using Mirebolt.Platform.Core;

namespace Mirebolt.App.shell;

/// <summary>Holds one configuration set where the scene is assembled.</summary>
public sealed class Configuration : Component
{
    public ConfigurationData? Data;
}

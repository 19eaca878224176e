using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>Starts the trackers when a configuration hands over to the AR view.</summary>
public sealed class CustomTracker : Component
{
    public bool Started { get; private set; }

    public void StartAR() => Started = true;
}

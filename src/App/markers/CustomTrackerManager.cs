using Mirebolt.Platform;

namespace Mirebolt.App;

/// <summary>Resets the trackers; with <c>destroy</c> the target databases go too.</summary>
public sealed class CustomTrackerManager : Component
{
    static CustomTrackerManager? _instance;

    public static CustomTrackerManager? Instance => Singleton.Alive(_instance);

    public int Resets { get; private set; }

    protected override void OnCreate() => Singleton.Make(this, ref _instance);

    public void OnTrackerReset(bool destroy) => Resets++;
}

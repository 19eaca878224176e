namespace Mirebolt.Tracking;

/// <summary>Tracks the device's pose. A desktop camera does not move, so this only keeps its running state.</summary>
public sealed class DevicePoseTracker
{
    public bool IsActive { get; private set; }

    public bool Start()
    {
        IsActive = true;
        return true;
    }

    public void Stop() => IsActive = false;
}

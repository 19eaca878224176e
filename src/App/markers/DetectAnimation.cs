using Mirebolt.Platform;
using Mirebolt.Tracking;

namespace Mirebolt.App;

/// <summary>Plays an animation while its target is in view.</summary>
public sealed class DetectAnimation : TrackingEventHandler
{
    protected override void OnFound() => GetComponentInChildren<Animation>()?.Play();

    protected override void OnLost() => GetComponent<Animation>()?.Stop();
}

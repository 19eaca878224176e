using Mirebolt.Platform.Rendering;
using Mirebolt.Tracking;

namespace Mirebolt.App.markers;

/// <summary>
/// Plays the animations of its target's models while the target is in view, those of models that arrive while it
/// is in view included; losing the target stops them all.
/// </summary>
public sealed class DetectAnimation : TrackingEventHandler
{
    readonly HashSet<Animation> _started = [];

    protected override void OnFound() => PlayNew();

    protected override void OnLost()
    {
        foreach (var animation in GetComponentsInChildren<Animation>(includeInactive: true)) animation.Stop();
        _started.Clear();
    }

    protected override void OnUpdate()
    {
        base.OnUpdate();
        if (IsFound) PlayNew();
    }

    void PlayNew()
    {
        foreach (var animation in GetComponentsInChildren<Animation>(includeInactive: true))
        {
            if (_started.Add(animation)) animation.Play();
        }
    }
}

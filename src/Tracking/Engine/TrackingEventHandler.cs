using Mirebolt.Platform.Core;
using Mirebolt.Platform.Logging;

namespace Mirebolt.Tracking;

/// <summary>
/// Reacts to its target being found and lost. On found it enables the renderers, colliders and
/// widgets of the target's object and descendants, then runs <see cref="OnTargetFound"/>, then the
/// derived handler's <see cref="OnFound"/>; on lost the same with disabling, <see cref="OnTargetLost"/>
/// and <see cref="OnLost"/>. Until the target is found its subtree shows nothing, also what is added
/// to it later.
/// </summary>
public class TrackingEventHandler : Component
{
    ImageTarget? _target;

    /// <summary>Which statuses count as found.</summary>
    public StatusFilter Filter { get; set; } = StatusFilter.TrackedOrExtended;

    /// <summary>Run when the target is found; may be null, or replaced by a new list.</summary>
    public NotificationList? OnTargetFound { get; set; } = new();

    /// <summary>Run when the target is lost; may be null, or replaced by a new list.</summary>
    public NotificationList? OnTargetLost { get; set; } = new();

    /// <summary>True between found and lost.</summary>
    public bool IsFound { get; private set; }

    protected override void OnStart()
    {
        _target = GetComponent<ImageTarget>();
        if (_target is null)
        {
            Log.Warning($"Tracking: {Object.Name} has a tracking-event handler but no image target.");
            return;
        }
        _target.StatusChanged += OnStatusChanged;
        SetVisible(false);
        OnStatusChanged(_target, TrackingStatus.NoPose, _target.Status);
    }

    protected override void OnUpdate()
    {
        // Contents built under a target that is not in view stay hidden until it is found.
        if (!IsFound) SetVisible(false);
    }

    protected override void OnDestroy()
    {
        if (_target is not null) _target.StatusChanged -= OnStatusChanged;
    }

    void OnStatusChanged(ImageTarget target, TrackingStatus previous, TrackingStatus status)
    {
        var found = Filter.Accepts(status);
        if (found == IsFound) return;
        IsFound = found;
        if (found)
        {
            SetVisible(true);
            OnTargetFound?.Invoke();
            Guard(OnFound, "found");
        }
        else
        {
            SetVisible(false);
            OnTargetLost?.Invoke();
            Guard(OnLost, "lost");
        }
    }

    /// <summary>A derived handler's work on found, after the base behaviour.</summary>
    protected virtual void OnFound()
    {
    }

    /// <summary>A derived handler's work on lost, after the base behaviour.</summary>
    protected virtual void OnLost()
    {
    }

    void SetVisible(bool visible)
    {
        foreach (var visual in Object.GetComponentsInChildren<IVisualComponent>(includeInactive: true))
        {
            if (visual.Enabled != visible) visual.Enabled = visible;
        }
    }

    void Guard(Action step, string what)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            Log.Error($"[{Object.Name}/{GetType().Name}] {what} threw: {e.Message}");
        }
    }
}

using Mirebolt.Platform.Core;

namespace Mirebolt.Tracking;

/// <summary>A container of image targets, searched while it is active on its object tracker.</summary>
public sealed class TargetDatabase
{
    readonly ObjectTracker _tracker;
    readonly List<ImageTarget> _targets = [];

    internal TargetDatabase(ObjectTracker tracker) => _tracker = tracker;

    public bool IsActive { get; internal set; }

    public IReadOnlyList<ImageTarget> Targets => _targets;

    /// <summary>
    /// Makes a target from the image source's current image: a new scene object of the given name
    /// (under <paramref name="parent"/> when given) carrying the image-target behaviour.
    /// </summary>
    /// <exception cref="InvalidOperationException">no image was loaded into the source since the last target</exception>
    public ImageTarget CreateTrackable(RuntimeImageSource source, string objectName, Transform? parent = null)
    {
        var model = source.Take();
        var sceneObject = new SceneObject(objectName, parent);
        var target = sceneObject.AddComponent<ImageTarget>();
        target.Attach(model, this);
        _targets.Add(target);
        _tracker.TargetAdded(this, target);
        return target;
    }

    /// <summary>Removes one target; with <paramref name="destroyObject"/> its scene object goes too.</summary>
    public bool Destroy(ImageTarget target, bool destroyObject)
    {
        if (!_targets.Remove(target)) return false;
        _tracker.TargetRemoved(target);
        target.Release(destroyObject);
        return true;
    }

    internal void DestroyTargets(bool destroyObjects)
    {
        foreach (var target in _targets.ToList()) Destroy(target, destroyObjects);
    }
}

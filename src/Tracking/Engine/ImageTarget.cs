using System.Numerics;
using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;
using Mirebolt.Tracking.Vision;

namespace Mirebolt.Tracking;

/// <summary>
/// The image-target behaviour on a target's scene object. The object's own transform stays at rest;
/// while the target is seen, its pose goes to <see cref="Transform.PoseOverride"/>, which the renderer
/// and the picking compose with the subtree. The page lies in the local X-Z plane, +Y towards the
/// viewer, +Z down the page, centred, as wide as its printed width.
/// </summary>
public sealed class ImageTarget : Component
{
    TargetModel? _model;

    /// <summary>Raised on every status change: (target, previous status, new status).</summary>
    public event Action<ImageTarget, TrackingStatus, TrackingStatus>? StatusChanged;

    /// <summary>The name of the tracked item (the target name given with its image).</summary>
    public string TrackableName => _model?.Name ?? "";

    public TrackingStatus Status { get; private set; } = TrackingStatus.NoPose;

    public float PrintedWidth => (float)(_model?.PrintedWidth ?? 0);

    public float PrintedHeight => (float)(_model?.PrintedHeight ?? 0);

    public TargetDatabase? Database { get; private set; }

    internal TargetModel Model => _model ?? throw new InvalidOperationException("The image target has no target attached.");

    internal void Attach(TargetModel model, TargetDatabase database)
    {
        _model = model;
        Database = database;
    }

    /// <param name="worldPose">the page's world matrix in this frame; null when not seen</param>
    internal void ApplyResult(TrackingStatus status, Matrix4x4? worldPose)
    {
        if (IsDestroyed) return;
        Transform.PoseOverride = worldPose;
        if (status == Status) return;
        var previous = Status;
        Status = status;
        StatusChanged?.Invoke(this, previous, status);
    }

    protected override void OnDestroy()
    {
        // Destroyed with its object: the tracker must not keep searching for it.
        Database?.Destroy(this, destroyObject: false);
    }

    internal void Release(bool destroyObject)
    {
        ApplyResult(TrackingStatus.NoPose, null);
        _model?.Dispose();
        _model = null;
        Database = null;
        if (destroyObject && !Object.IsDestroyed) Engine.Destroy(Object);
    }
}

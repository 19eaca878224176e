using Mirebolt.Platform.Core;
using Mirebolt.Platform.Rendering;

namespace Mirebolt.Tracking;

/// <summary>
/// Follows the image targets of its active databases in the camera frames. Targets are made through
/// <see cref="RuntimeImageSource"/> and <see cref="TargetDatabase.CreateTrackable"/>.
/// </summary>
public sealed class ObjectTracker
{
    readonly ArSession _session;
    readonly List<TargetDatabase> _databases = [];

    internal ObjectTracker(ArSession session)
    {
        _session = session;
        RuntimeImageSource = new RuntimeImageSource();
    }

    public bool IsActive { get; private set; }

    /// <summary>Where the next target's image, printed width and name are loaded.</summary>
    public RuntimeImageSource RuntimeImageSource { get; }

    public IReadOnlyList<TargetDatabase> Databases => _databases;

    public bool Start()
    {
        IsActive = true;
        _session.Tracking = true;
        return true;
    }

    public void Stop()
    {
        IsActive = false;
        _session.Tracking = false;
    }

    public TargetDatabase CreateDatabase()
    {
        var database = new TargetDatabase(this);
        _databases.Add(database);
        return database;
    }

    /// <summary>Makes the database's targets searchable; false when it is not one of this tracker's.</summary>
    public bool ActivateDatabase(TargetDatabase database)
    {
        if (!_databases.Contains(database)) return false;
        if (database.IsActive) return true;
        database.IsActive = true;
        foreach (var target in database.Targets) _session.AddTarget(target.Model);
        return true;
    }

    public bool DeactivateDatabase(TargetDatabase database)
    {
        if (!_databases.Contains(database) || !database.IsActive) return false;
        database.IsActive = false;
        foreach (var target in database.Targets)
        {
            _session.RemoveTarget(target.Model.Id);
            target.ApplyResult(TrackingStatus.NoPose, null);
        }
        return true;
    }

    /// <summary>Removes every database with its targets; with <paramref name="destroyTargetObjects"/> their scene objects are destroyed too.</summary>
    public void DestroyAllDatabases(bool destroyTargetObjects)
    {
        foreach (var database in _databases.ToList())
        {
            DeactivateDatabase(database);
            database.DestroyTargets(destroyTargetObjects);
        }
        _databases.Clear();
    }

    internal void TargetAdded(TargetDatabase database, ImageTarget target)
    {
        if (database.IsActive) _session.AddTarget(target.Model);
    }

    internal void TargetRemoved(ImageTarget target) => _session.RemoveTarget(target.Model.Id);

    /// <summary>Gives every target of the active databases its status and pose in this frame.</summary>
    internal void Apply(ProcessedFrame frame, Transform camera)
    {
        if (!frame.Tracked || !IsActive)
        {
            foreach (var target in AllTargets()) target.ApplyResult(TrackingStatus.NoPose, null);
            return;
        }
        var byId = frame.Results.ToDictionary(r => r.TargetId);
        foreach (var target in AllTargets())
        {
            if (byId.TryGetValue(target.Model.Id, out var result) && result.Pose is { } pose)
            {
                target.ApplyResult(result.Status, pose.ToRenderMatrix() * camera.LocalToWorld);
            }
            else
            {
                target.ApplyResult(TrackingStatus.NoPose, null);
            }
        }
    }

    IEnumerable<ImageTarget> AllTargets() => _databases.Where(d => d.IsActive).SelectMany(d => d.Targets).ToList();
}

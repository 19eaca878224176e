namespace Mirebolt.Platform.Desktop;

/// <summary>
/// GPU copies of CPU objects, made on first use and brought up to date when the owner's version moves on. The
/// owner holds its copy's slot, the cache only a weak reference to the owner, so copies whose owner has been
/// collected are released now and then, and every copy when the window closes.
/// </summary>
internal abstract class GpuCache<TOwner, TCopy> : IDisposable where TOwner : class, IGpuResident
{
    /// <summary>New owners between two looks for collected ones: rarer looks cost less, but hold dropped copies longer.</summary>
    const int NewOwnersPerSweep = 64;

    readonly List<(WeakReference<TOwner> Owner, Slot Slot)> _slots = [];
    readonly int _generation;
    int _newSinceSweep;

    protected GpuCache(int generation) => _generation = generation;

    sealed class Slot
    {
        public TCopy Copy = default!;
        public bool HasCopy;
        public int Version;
        public int Generation;
    }

    /// <summary>Owners whose copy is held.</summary>
    public int Count => _slots.Count;

    public TCopy Get(TOwner owner)
    {
        // a slot of an earlier window belongs to a closed GL context: start again
        if (owner.GpuHandle is not Slot slot || slot.Generation != _generation)
        {
            slot = new Slot { Generation = _generation };
            owner.GpuHandle = slot;
            _slots.Add((new WeakReference<TOwner>(owner), slot));
            if (++_newSinceSweep > NewOwnersPerSweep) Sweep();
        }
        var version = VersionOf(owner);
        if (slot.HasCopy && slot.Version == version) return slot.Copy;
        slot.Copy = Upload(owner, slot.Copy, slot.HasCopy);
        slot.HasCopy = true;
        slot.Version = version;
        return slot.Copy;
    }

    /// <summary>Releases the copies whose owner has been collected.</summary>
    internal void Sweep()
    {
        _newSinceSweep = 0;
        for (var i = _slots.Count - 1; i >= 0; i--)
        {
            if (_slots[i].Owner.TryGetTarget(out _)) continue;
            if (_slots[i].Slot.HasCopy) Release(_slots[i].Slot.Copy);
            _slots.RemoveAt(i);
        }
    }

    protected abstract int VersionOf(TOwner owner);

    /// <summary>Makes the owner's copy, or brings <paramref name="previous"/> up to date when there is one.</summary>
    protected abstract TCopy Upload(TOwner owner, TCopy previous, bool hasPrevious);

    protected abstract void Release(TCopy copy);

    public virtual void Dispose()
    {
        foreach (var (_, slot) in _slots)
            if (slot.HasCopy) Release(slot.Copy);
        _slots.Clear();
    }
}

using Mirebolt.Platform.Rendering;

namespace Mirebolt.Platform.Desktop;

/// <summary>
/// GPU copies of CPU objects, made on first use and brought up to date when the owner's version moves on. The
/// owner holds its copy's slot, the cache only a weak reference to the owner, so copies whose owner has been
/// collected are released now and then, and every copy when the window closes. Over its byte budget the cache
/// releases the copies shown least recently (never one used in the current frame); their owners upload again when
/// shown again.
/// </summary>
abstract class GpuCache<TOwner, TCopy> : IDisposable where TOwner : class, IGpuResident
{
    /// <summary>New owners between two looks for collected ones: rarer looks cost less, but hold dropped copies longer.</summary>
    const int NewOwnersPerSweep = 64;

    readonly List<(WeakReference<TOwner> Owner, Slot Slot)> _slots = [];
    readonly int _generation;
    readonly long _budgetBytes;
    int _newSinceSweep;
    long _frame;

    protected GpuCache(int generation, long budgetBytes = long.MaxValue)
    {
        _generation = generation;
        _budgetBytes = budgetBytes;
    }

    sealed class Slot
    {
        public TCopy Copy = default!;
        public bool HasCopy;
        public int Version;
        public int Generation;
        public long Bytes;
        public long LastShown;
    }

    /// <summary>Owners whose copy is held.</summary>
    public int Count => _slots.Count(s => s.Slot.HasCopy);

    /// <summary>Bytes of the copies held.</summary>
    public long HeldBytes { get; private set; }

    /// <summary>Starts a frame: copies used from now on count as shown in it.</summary>
    public void NextFrame() => _frame++;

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
        slot.LastShown = _frame;
        var version = VersionOf(owner);
        if (slot.HasCopy && slot.Version == version) return slot.Copy;
        slot.Copy = Upload(owner, slot.Copy, slot.HasCopy);
        HeldBytes -= slot.HasCopy ? slot.Bytes : 0;
        slot.Bytes = BytesOf(owner);
        HeldBytes += slot.Bytes;
        slot.HasCopy = true;
        slot.Version = version;
        if (HeldBytes > _budgetBytes) EvictLeastRecentlyShown();
        return slot.Copy;
    }

    /// <summary>Releases the copies whose owner has been collected.</summary>
    internal void Sweep()
    {
        _newSinceSweep = 0;
        for (var i = _slots.Count - 1; i >= 0; i--)
        {
            if (_slots[i].Owner.TryGetTarget(out _)) continue;
            Drop(_slots[i].Slot);
            _slots.RemoveAt(i);
        }
    }

    void EvictLeastRecentlyShown()
    {
        foreach (var slot in _slots.Select(s => s.Slot).Where(s => s.HasCopy && s.LastShown < _frame).OrderBy(s => s.LastShown).ToList())
        {
            if (HeldBytes <= _budgetBytes) return;
            Drop(slot);
        }
    }

    void Drop(Slot slot)
    {
        if (!slot.HasCopy) return;
        Release(slot.Copy);
        slot.Copy = default!;
        slot.HasCopy = false;
        HeldBytes -= slot.Bytes;
        slot.Bytes = 0;
    }

    protected abstract int VersionOf(TOwner owner);

    /// <summary>What the owner's copy takes on the GPU; 0 where it is not counted against the budget.</summary>
    protected virtual long BytesOf(TOwner owner) => 0;

    /// <summary>Makes the owner's copy, or brings <paramref name="previous"/> up to date when there is one.</summary>
    protected abstract TCopy Upload(TOwner owner, TCopy previous, bool hasPrevious);

    protected abstract void Release(TCopy copy);

    public virtual void Dispose()
    {
        foreach (var (_, slot) in _slots) Drop(slot);
        _slots.Clear();
    }
}

namespace Mirebolt.Tracking.Vision;

/// <summary>
/// Locality-sensitive hash index over the descriptors of every active target: each table hashes a
/// fixed random subset of the descriptor bits, and a query looks into one bucket per table. A query
/// touches a few buckets, not every target, so its cost grows far slower than the number of targets.
/// Tables have about as many buckets as entries (up to the key's range), so a small index stays small.
/// </summary>
sealed class DescriptorIndex
{
    // More tables find more true matches and cost more lookups.
    const int Tables = 8;
    // Bits per key: longer keys make buckets smaller (faster with many targets) but miss more matches.
    const int KeyBits = 18;
    // Buckets fuller than this hold descriptors common to many pages (plain text, edges): they tell
    // little apart and would cost most of the time, so they are not scanned.
    const int MaxBucketScan = 64;
    // An entry packs its target's slot and its feature index; features per target stay below this.
    const int FeatureBits = 10;
    // Fixed so that every run builds the same tables.
    const int Seed = 20240607;

    readonly int[][] _bits;
    readonly int _bucketMask;
    // Per table, bucket start offsets (CSR) into the entry list.
    readonly int[][] _bucketStart;
    readonly int[][] _bucketEntries;
    readonly TargetModel[] _targets;
    // Entry = slot << FeatureBits | feature.
    readonly int[] _entries;

    public int Count => _entries.Length;

    /// <summary>Bytes held per indexed feature (entries and bucket tables; descriptors stay with their targets).</summary>
    public double BytesPerFeature => Count == 0 ? 0 : (Count * 4.0 + Tables * (Count + _bucketMask + 2) * 4.0) / Count;

    public DescriptorIndex(IReadOnlyList<TargetModel> targets)
    {
        var random = new Random(Seed);
        _bits = new int[Tables][];
        for (var t = 0; t < Tables; t++)
        {
            _bits[t] = Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(KeyBits).ToArray();
        }

        _targets = targets.ToArray();
        var total = _targets.Sum(t => t.FeaturePoints.Length);
        var buckets = 1;
        while (buckets < total && buckets < 1 << KeyBits) buckets <<= 1;
        _bucketMask = buckets - 1;

        _entries = new int[total];
        var entry = 0;
        for (var slot = 0; slot < _targets.Length; slot++)
        {
            var features = _targets[slot].FeaturePoints.Length;
            if (features >= 1 << FeatureBits) throw new InvalidOperationException($"Target {_targets[slot].Id} has {features} features; the index takes fewer than {1 << FeatureBits}.");
            for (var f = 0; f < features; f++) _entries[entry++] = slot << FeatureBits | f;
        }

        _bucketStart = new int[Tables][];
        _bucketEntries = new int[Tables][];
        var keys = new int[total];
        for (var t = 0; t < Tables; t++)
        {
            var start = new int[buckets + 1];
            for (var e = 0; e < total; e++)
            {
                keys[e] = Key(Descriptors(_entries[e]), Feature(_entries[e]), _bits[t]) & _bucketMask;
                start[keys[e] + 1]++;
            }
            for (var b = 0; b < buckets; b++) start[b + 1] += start[b];
            var fill = (int[])start.Clone();
            var entries = new int[total];
            for (var e = 0; e < total; e++) entries[fill[keys[e]]++] = _entries[e];
            _bucketStart[t] = start;
            _bucketEntries[t] = entries;
        }
    }

    ulong[] Descriptors(int entry) => _targets[entry >> FeatureBits].Descriptors;

    static int Feature(int entry) => entry & ((1 << FeatureBits) - 1);

    static int Key(ReadOnlySpan<ulong> descriptors, int index, int[] bits)
    {
        var key = 0;
        for (var b = 0; b < bits.Length; b++)
        {
            if (BinaryDescriptors.Bit(descriptors, index, bits[b])) key |= 1 << b;
        }
        return key;
    }

    /// <summary>
    /// The nearest indexed descriptor to each query (target id, feature index, distance) and the
    /// distance of the nearest other feature; target -1 when no bucket held anything. The target
    /// <paramref name="excludedTargetId"/> is left out: its features match nothing and count toward no bucket's limit,
    /// so the answers are those of an index built without it (with as many buckets).
    /// </summary>
    public void Query(ReadOnlySpan<ulong> queries, int count, Span<IndexMatch> results, int excludedTargetId = -1)
    {
        var excludedSlot = Array.FindIndex(_targets, t => t.Id == excludedTargetId);
        for (var q = 0; q < count; q++)
        {
            var best = int.MaxValue;
            var second = int.MaxValue;
            var bestEntry = -1;
            for (var t = 0; t < Tables; t++)
            {
                Probe(t, Key(queries, q, _bits[t]) & _bucketMask, queries, q, excludedSlot, ref best, ref second, ref bestEntry);
            }
            results[q] = bestEntry < 0
                ? new IndexMatch(-1, -1, int.MaxValue, int.MaxValue)
                : new IndexMatch(_targets[bestEntry >> FeatureBits].Id, Feature(bestEntry), best, second);
        }
    }

    void Probe(int table, int key, ReadOnlySpan<ulong> queries, int q, int excludedSlot, ref int best, ref int second, ref int bestEntry)
    {
        var start = _bucketStart[table];
        var entries = _bucketEntries[table];
        if (start[key + 1] - start[key] - EntriesOf(excludedSlot, entries, start[key], start[key + 1]) > MaxBucketScan) return;
        for (var i = start[key]; i < start[key + 1]; i++)
        {
            var e = entries[i];
            if (e == bestEntry || e >> FeatureBits == excludedSlot) continue;
            var d = BinaryDescriptors.Distance(queries, q, Descriptors(e), Feature(e));
            if (d < best)
            {
                second = best;
                best = d;
                bestEntry = e;
            }
            else if (d < second)
            {
                second = d;
            }
        }
    }

    // Counted only for a bucket over the limit, so that it is skipped exactly when it would be without the excluded target.
    static int EntriesOf(int slot, int[] entries, int from, int to)
    {
        if (slot < 0 || to - from <= MaxBucketScan) return 0;
        var count = 0;
        for (var i = from; i < to; i++)
        {
            if (entries[i] >> FeatureBits == slot) count++;
        }
        return count;
    }
}

/// <summary>One query's nearest indexed feature and the distance of the runner-up.</summary>
readonly record struct IndexMatch(int TargetId, int Feature, int Distance, int SecondDistance);

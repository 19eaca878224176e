namespace Mirebolt.Tracking.Vision;

/// <summary>
/// Locality-sensitive hash index over the descriptors of every active target: each table hashes a
/// fixed random subset of the descriptor bits, and a query probes its own bucket and the buckets one
/// bit away. A query touches a few buckets, not every target, so its cost grows far slower than the
/// number of targets.
/// </summary>
sealed class DescriptorIndex
{
    // More tables find more true matches and cost more probes.
    const int Tables = 8;
    // Bits per key: longer keys make buckets smaller (faster with many targets) but miss more matches.
    const int KeyBits = 18;
    // Buckets fuller than this hold descriptors common to many pages (plain text, edges): they tell
    // little apart and would cost most of the time, so they are not scanned.
    const int MaxBucketScan = 40;
    // Fixed so that every run builds the same tables.
    const int Seed = 20240607;

    readonly int[][] _bits;
    // Per table, bucket start offsets (CSR) into the entry list.
    readonly int[][] _bucketStart;
    readonly int[][] _bucketEntries;
    readonly ulong[] _descriptors;
    readonly int[] _entryTarget;
    readonly int[] _entryFeature;

    public int Count => _entryTarget.Length;

    public DescriptorIndex(IReadOnlyList<TargetModel> targets)
    {
        var random = new Random(Seed);
        _bits = new int[Tables][];
        for (var t = 0; t < Tables; t++)
        {
            _bits[t] = Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(KeyBits).ToArray();
        }

        var total = targets.Sum(t => t.KeyPoints.Length);
        _descriptors = new ulong[total * BinaryDescriptors.Words];
        _entryTarget = new int[total];
        _entryFeature = new int[total];
        var entry = 0;
        foreach (var target in targets)
        {
            target.Descriptors.CopyTo(_descriptors, entry * BinaryDescriptors.Words);
            for (var f = 0; f < target.KeyPoints.Length; f++, entry++)
            {
                _entryTarget[entry] = target.Id;
                _entryFeature[entry] = f;
            }
        }

        _bucketStart = new int[Tables][];
        _bucketEntries = new int[Tables][];
        var keys = new int[total];
        for (var t = 0; t < Tables; t++)
        {
            var start = new int[(1 << KeyBits) + 1];
            for (var e = 0; e < total; e++)
            {
                keys[e] = Key(_descriptors, e, _bits[t]);
                start[keys[e] + 1]++;
            }
            for (var b = 0; b < 1 << KeyBits; b++) start[b + 1] += start[b];
            var fill = (int[])start.Clone();
            var entries = new int[total];
            for (var e = 0; e < total; e++) entries[fill[keys[e]]++] = e;
            _bucketStart[t] = start;
            _bucketEntries[t] = entries;
        }
    }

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
    /// distance of the nearest one belonging to a different feature; -1 target when nothing was probed.
    /// </summary>
    public void Query(ReadOnlySpan<ulong> queries, int count, Span<IndexMatch> results)
    {
        for (var q = 0; q < count; q++)
        {
            var best = int.MaxValue;
            var second = int.MaxValue;
            var bestEntry = -1;
            for (var t = 0; t < Tables; t++)
            {
                var key = Key(queries, q, _bits[t]);
                Probe(t, key, queries, q, ref best, ref second, ref bestEntry);
                for (var b = 0; b < KeyBits; b++) Probe(t, key ^ (1 << b), queries, q, ref best, ref second, ref bestEntry);
            }
            results[q] = bestEntry < 0
                ? new IndexMatch(-1, -1, int.MaxValue, int.MaxValue)
                : new IndexMatch(_entryTarget[bestEntry], _entryFeature[bestEntry], best, second);
        }
    }

    void Probe(int table, int key, ReadOnlySpan<ulong> queries, int q, ref int best, ref int second, ref int bestEntry)
    {
        var start = _bucketStart[table];
        var entries = _bucketEntries[table];
        if (start[key + 1] - start[key] > MaxBucketScan) return;
        for (var i = start[key]; i < start[key + 1]; i++)
        {
            var e = entries[i];
            if (e == bestEntry) continue;
            var d = BinaryDescriptors.Distance(queries, q, _descriptors, e);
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
}

/// <summary>One query's nearest indexed feature and the distance of the runner-up.</summary>
readonly record struct IndexMatch(int TargetId, int Feature, int Distance, int SecondDistance);

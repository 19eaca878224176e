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
    internal const int Tables = 8;
    // Bits per key: longer keys make buckets smaller (faster with many targets) but miss more matches.
    const int KeyBits = 18;
    // Buckets fuller than this hold descriptors common to many pages (plain text, edges): they tell
    // little apart and would cost most of the time, so they are not scanned.
    const int MaxBucketScan = 64;
    // An entry packs its target's slot and its feature index; features per target stay below this.
    const int FeatureBits = 10;
    // Fixed so that every run builds the same tables.
    const int Seed = 20240607;

    // The same tables in every index, so that an index over part of a set hashes as one over the whole.
    static readonly int[][] Bits = MakeBits();

    readonly int _bucketMask;
    // Per table, bucket start offsets (CSR) into the entry list.
    readonly int[][] _bucketStart;
    readonly int[][] _bucketEntries;
    // The bucket sizes of the whole set when this index holds only a part of it.
    readonly BucketSizes? _whole;
    readonly TargetModel[] _targets;
    // Entry = slot << FeatureBits | feature.
    readonly int[] _entries;

    public int Count => _entries.Length;

    /// <summary>Bytes held per indexed feature (entries and bucket tables; descriptors stay with their targets).</summary>
    public double BytesPerFeature => Count == 0 ? 0 : (Count * 4.0 + Tables * (Count + _bucketMask + 2) * 4.0) / Count;

    /// <param name="whole">
    /// the bucket sizes of a larger set that <paramref name="targets"/> is part of: queries then skip the buckets an
    /// index of the whole set would, and <see cref="Nearer"/> joins the answers of the parts into the whole's
    /// </param>
    public DescriptorIndex(IReadOnlyList<TargetModel> targets, BucketSizes? whole = null)
    {
        _targets = targets.ToArray();
        var total = _targets.Sum(t => t.FeaturePoints.Length);
        _bucketMask = whole?.Mask ?? MaskFor(total);
        var buckets = _bucketMask + 1;

        _entries = new int[total];
        var entry = 0;
        for (var slot = 0; slot < _targets.Length; slot++)
        {
            var features = _targets[slot].FeaturePoints.Length;
            if (features >= 1 << FeatureBits) throw new InvalidOperationException($"Target {_targets[slot].Id} has {features} features; the index takes fewer than {1 << FeatureBits}.");
            for (var f = 0; f < features; f++) _entries[entry++] = EntryOf(slot, f);
        }

        _bucketStart = new int[Tables][];
        _bucketEntries = new int[Tables][];
        // The tables are independent: each is built on a core of its own.
        Parallel.For(0, Tables, t =>
        {
            var keys = new int[total];
            var start = new int[buckets + 1];
            for (var e = 0; e < total; e++)
            {
                keys[e] = Key(Descriptors(_entries[e]), Feature(_entries[e]), Bits[t]) & _bucketMask;
                start[keys[e] + 1]++;
            }
            for (var b = 0; b < buckets; b++) start[b + 1] += start[b];
            var fill = (int[])start.Clone();
            var entries = new int[total];
            for (var e = 0; e < total; e++) entries[fill[keys[e]]++] = _entries[e];
            _bucketStart[t] = start;
            _bucketEntries[t] = entries;
        });
        _whole = whole;
    }

    static int[][] MakeBits()
    {
        var random = new Random(Seed);
        var bits = new int[Tables][];
        for (var t = 0; t < Tables; t++)
        {
            bits[t] = Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(KeyBits).ToArray();
        }
        return bits;
    }

    ulong[] Descriptors(int entry) => _targets[entry >> FeatureBits].Descriptors;

    static int Feature(int entry) => entry & ((1 << FeatureBits) - 1);

    /// <summary>About as many buckets as entries, up to the key's range.</summary>
    internal static int MaskFor(int totalFeatures)
    {
        var buckets = 1;
        while (buckets < totalFeatures && buckets < 1 << KeyBits) buckets <<= 1;
        return buckets - 1;
    }

    /// <summary>The bucket of a feature's descriptor in one table.</summary>
    internal static int BucketOf(ReadOnlySpan<ulong> descriptors, int index, int table, int mask) => Key(descriptors, index, Bits[table]) & mask;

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
    /// The nearest indexed descriptor to each query (target id, feature index, distance), the
    /// distance of the nearest other feature and that of the nearest feature of another target;
    /// target -1 when no bucket held anything. The target
    /// <paramref name="excluded"/> is left out: its features match nothing and count toward no bucket's limit,
    /// so the answers are those of an index built without it (with as many buckets).
    /// </summary>
    public void Query(ReadOnlySpan<ulong> queries, int count, Span<IndexMatch> results, TargetModel? excluded = null)
    {
        var excludedSlot = excluded is null ? -1 : Array.FindIndex(_targets, t => t.Id == excluded.Id);
        var excludedKeys = excluded is null ? null : SortedKeys(excluded);
        for (var q = 0; q < count; q++)
        {
            var nearest = new Nearest();
            for (var t = 0; t < Tables; t++)
            {
                var key = Key(queries, q, Bits[t]) & _bucketMask;
                var size = (_whole?.Size(t, key) ?? _bucketStart[t][key + 1] - _bucketStart[t][key]) - (excludedKeys is null ? 0 : CountOf(excludedKeys[t], key));
                if (size <= MaxBucketScan) Probe(t, key, queries, q, excludedSlot, ref nearest);
            }
            results[q] = nearest.Entry < 0
                ? new IndexMatch(-1, -1, int.MaxValue, int.MaxValue, int.MaxValue)
                : new IndexMatch(_targets[nearest.Entry >> FeatureBits].Id, Feature(nearest.Entry), nearest.Best, nearest.Second, nearest.OtherTarget);
        }
    }

    /// <summary>
    /// The answer of an index over two disjoint parts, from each part's answer for the same query. The parts hold
    /// different targets, so the farther answer is another target's than the nearer one.
    /// </summary>
    public static IndexMatch Nearer(IndexMatch a, IndexMatch b) => b.Distance < a.Distance
        ? b with { SecondDistance = Math.Min(b.SecondDistance, a.Distance), OtherTargetDistance = Math.Min(b.OtherTargetDistance, a.Distance) }
        : a with { SecondDistance = Math.Min(a.SecondDistance, b.Distance), OtherTargetDistance = Math.Min(a.OtherTargetDistance, b.Distance) };

    void Probe(int table, int key, ReadOnlySpan<ulong> queries, int q, int excludedSlot, ref Nearest nearest)
    {
        var start = _bucketStart[table];
        var entries = _bucketEntries[table];
        for (var i = start[key]; i < start[key + 1]; i++)
        {
            var e = entries[i];
            if (e == nearest.Entry || e >> FeatureBits == excludedSlot) continue;
            nearest.Offer(e, BinaryDescriptors.Distance(queries, q, Descriptors(e), Feature(e)));
        }
    }

    internal static int EntryOf(int slot, int feature) => slot << FeatureBits | feature;

    /// <summary>The nearest entry so far, the runner-up's distance, and the nearest of any other target's.</summary>
    internal struct Nearest()
    {
        public int Entry = -1;
        public int Best = int.MaxValue;
        public int Second = int.MaxValue;
        public int OtherTarget = int.MaxValue;

        public void Offer(int entry, int distance)
        {
            var sameTarget = Entry >= 0 && entry >> FeatureBits == Entry >> FeatureBits;
            if (distance < Best)
            {
                // The old nearest is another target's unless both are the same target's; then the other target's nearest stays.
                if (!sameTarget) OtherTarget = Best;
                Second = Best;
                Best = distance;
                Entry = entry;
            }
            else
            {
                if (distance < Second) Second = distance;
                if (!sameTarget && distance < OtherTarget) OtherTarget = distance;
            }
        }
    }

    /// <summary>Per table, the keys of a target's features in order, so that its share of a bucket is found by halving.</summary>
    int[][] SortedKeys(TargetModel target)
    {
        var keys = new int[Tables][];
        for (var t = 0; t < Tables; t++)
        {
            keys[t] = new int[target.FeaturePoints.Length];
            for (var f = 0; f < keys[t].Length; f++) keys[t][f] = Key(target.Descriptors, f, Bits[t]) & _bucketMask;
            Array.Sort(keys[t]);
        }
        return keys;
    }

    static int CountOf(int[] sorted, int key)
    {
        var from = LowerBound(sorted, key);
        return LowerBound(sorted, key + 1) - from;
    }

    static int LowerBound(int[] sorted, int key)
    {
        var i = Array.BinarySearch(sorted, key);
        if (i < 0) return ~i;
        while (i > 0 && sorted[i - 1] == key) i--;
        return i;
    }
}

/// <summary>One query's nearest indexed feature, the distance of the runner-up and that of the nearest feature of another target.</summary>
readonly record struct IndexMatch(int TargetId, int Feature, int Distance, int SecondDistance, int OtherTargetDistance);

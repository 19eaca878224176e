namespace Mirebolt.Tracking.Vision;

/// <summary>
/// How many features of a set of targets fall into each bucket of each table of a <see cref="DescriptorIndex"/>,
/// counted one target at a time, for indexes built over parts of a set too large to hold at once.
/// </summary>
sealed class BucketSizes
{
    internal int Mask { get; }
    readonly int[][] _sizes;

    /// <param name="totalFeatures">the features of the whole set, which set the number of buckets</param>
    public BucketSizes(int totalFeatures)
    {
        Mask = DescriptorIndex.MaskFor(totalFeatures);
        _sizes = new int[DescriptorIndex.Tables][];
        for (var t = 0; t < _sizes.Length; t++) _sizes[t] = new int[Mask + 1];
    }

    /// <summary>Counts the features of <paramref name="targets"/>, a table per core.</summary>
    public void Add(IReadOnlyList<TargetModel> targets) => Parallel.For(0, _sizes.Length, t =>
    {
        foreach (var target in targets)
        {
            for (var f = 0; f < target.FeaturePoints.Length; f++) _sizes[t][DescriptorIndex.BucketOf(target.Descriptors, f, t, Mask)]++;
        }
    });

    internal int Size(int table, int bucket) => _sizes[table][bucket];
}

/*
 * Checks the nearest-descriptor search over several targets: leaving one target out of a query,
 * joining the answers of partial indexes, and the running record of nearest distances. The index
 * tests query with the first page's own descriptors and compare against an index built the plain
 * way. Page models hold native resources, so each of those tests disposes its own in a finally
 * block.
 */
using Mirebolt.Tracking.Cameras;
using Mirebolt.Tracking.Vision;

namespace Mirebolt.Tracking.Tests.Vision;

public class DescriptorIndexTests
{
    [Fact]
    public void Query_ExcludingATarget_AnswersAsAnIndexBuiltWithoutIt()
    {
        var targets = SixPages();
        try
        {
            // The comparison needs equal bucket counts. If dropping a page crossed a power of two,
            // say from 1100 features (2048 buckets) to 1000 (1024), the two indexes could answer
            // differently.
            Assert.Equal(BucketsFor(targets), BucketsFor(targets.Skip(1)));
            var query = targets[0];
            var count = query.FeaturePoints.Length;
            var excluding = new IndexMatch[count];
            new DescriptorIndex(targets).Query(query.Descriptors, count, excluding, excluded: targets[0]);
            var without = new IndexMatch[count];
            new DescriptorIndex(targets.Skip(1).ToList()).Query(query.Descriptors, count, without);

            Assert.Equal(without, excluding);
            Assert.DoesNotContain(excluding, m => m.TargetId == 1);
            // Target 2 is made from the same image as the excluded target 1, so most features must
            // still find an exact match there.
            Assert.True(excluding.Count(m => m is { TargetId: 2, Distance: 0 }) > count / 2);
        }
        finally
        {
            targets.ForEach(t => t.Dispose());
        }
    }

    /// <summary>
    /// Index 0 leaves out the page the query comes from; index 3 leaves out an unrelated one, so
    /// the query can also meet its own descriptors.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Query_OverPartsJoined_AnswersAsOneIndexOfTheWhole(int excludedAt)
    {
        var targets = SixPages();
        try
        {
            var query = targets[0];
            var count = query.FeaturePoints.Length;
            var whole = new IndexMatch[count];
            new DescriptorIndex(targets).Query(query.Descriptors, count, whole, excluded: targets[excludedAt]);

            // Counted over all six targets before any part is built, so that both parts work with
            // the bucket sizes of the whole.
            var sizes = new BucketSizes(targets.Sum(t => t.FeaturePoints.Length));
            sizes.Add(targets);
            // Starts from the largest possible distances, so that any real answer of the first
            // part replaces them.
            var joined = Enumerable.Repeat(new IndexMatch(-1, -1, int.MaxValue, int.MaxValue, int.MaxValue), count).ToArray();
            // Gives targets 1 to 4 and then 5 and 6. The excluded target lies in the first part in
            // both cases, so the second is asked to leave out one it does not hold.
            foreach (var part in targets.Chunk(4))
            {
                var answers = new IndexMatch[count];
                new DescriptorIndex(part, sizes).Query(query.Descriptors, count, answers, excluded: targets[excludedAt]);
                for (var q = 0; q < count; q++) joined[q] = DescriptorIndex.Nearer(joined[q], answers[q]);
            }

            Assert.Equal(whole.Select(m => (m.Distance, m.SecondDistance, m.OtherTargetDistance)), joined.Select(m => (m.Distance, m.SecondDistance, m.OtherTargetDistance)));
            // Which of two equally near features is named may differ; a nearest one of its own is the same one.
            Assert.Equal(whole.Where(m => m.Distance < m.SecondDistance).Select(m => (m.TargetId, m.Feature)),
                joined.Where(m => m.Distance < m.SecondDistance).Select(m => (m.TargetId, m.Feature)));
            Assert.DoesNotContain(joined, m => m.TargetId == targets[excludedAt].Id);
        }
        finally
        {
            targets.ForEach(t => t.Dispose());
        }
    }

    // Page 1 twice (ids 1 and 2) among others; six pages, so that an index without one still gets as many buckets.
    static List<TargetModel> SixPages() => new[] { (1, 1), (2, 1), (3, 2), (4, 3), (5, 4), (6, 5) }.Select(t =>
    {
        using var image = SyntheticPages.Create(t.Item2);
        return TargetModel.Create(t.Item1, "page", image);
    }).ToList();

    /// <summary>
    /// Offers are followed by the expected best, second and nearest of another target. In "nearest
    /// back to the first target" slot 0 ends as best with 10; slot 1's 20 is both the runner-up and
    /// the nearest of another target, and 30 no longer counts. With a single target the last value
    /// stays int.MaxValue.
    /// </summary>
    public static TheoryData<string, (int Slot, int Distance)[], int, int, int> Offers => new()
    {
        { "one target's look-alikes only", [(0, 30), (0, 20), (0, 25)], 20, 25, int.MaxValue },
        { "another target's behind its own", [(1, 40), (0, 30), (0, 20)], 20, 30, 40 },
        { "nearest taken by another target", [(0, 20), (0, 22), (1, 10)], 10, 20, 20 },
        { "nearest back to the first target", [(0, 30), (1, 20), (0, 10)], 10, 20, 20 },
        { "another target's after the nearest", [(0, 10), (0, 15), (1, 35), (2, 30)], 10, 15, 30 },
    };

    [Theory]
    [MemberData(nameof(Offers))]
    public void Nearest_KeepsTheRunnerUpAndTheNearestOfAnotherTarget(string offered, (int Slot, int Distance)[] offers, int best, int second, int otherTarget)
    {
        var nearest = new DescriptorIndex.Nearest();
        // The order of offers matters to the cases, as the best may change target midway. The
        // position serves as the feature number, which keeps the entries distinct.
        for (var i = 0; i < offers.Length; i++) nearest.Offer(DescriptorIndex.EntryOf(offers[i].Slot, i), offers[i].Distance);
        Assert.True((best, second, otherTarget) == (nearest.Best, nearest.Second, nearest.OtherTarget),
            $"{offered}: {nearest.Best}, {nearest.Second}, {nearest.OtherTarget}");
    }

    static int BucketsFor(IEnumerable<TargetModel> targets) => (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)targets.Sum(t => t.FeaturePoints.Length));
}

using Mirebolt.Tracking.Cameras;
using Mirebolt.Tracking.Vision;

namespace Mirebolt.Tracking.Tests.Vision;

public class DescriptorIndexTests
{
    [Fact]
    public void Query_ExcludingATarget_AnswersAsAnIndexBuiltWithoutIt()
    {
        // Page 1 twice (ids 1 and 2) among others; six pages, so that both indexes get as many buckets.
        var targets = new[] { (1, 1), (2, 1), (3, 2), (4, 3), (5, 4), (6, 5) }.Select(t =>
        {
            using var image = SyntheticPages.Create(t.Item2);
            return TargetModel.Create(t.Item1, "page", image);
        }).ToList();
        try
        {
            Assert.Equal(BucketsFor(targets), BucketsFor(targets.Skip(1)));
            var query = targets[0];
            var count = query.FeaturePoints.Length;
            var excluding = new IndexMatch[count];
            new DescriptorIndex(targets).Query(query.Descriptors, count, excluding, excludedTargetId: 1);
            var without = new IndexMatch[count];
            new DescriptorIndex(targets.Skip(1).ToList()).Query(query.Descriptors, count, without);

            Assert.Equal(without, excluding);
            Assert.DoesNotContain(excluding, m => m.TargetId == 1);
            Assert.True(excluding.Count(m => m is { TargetId: 2, Distance: 0 }) > count / 2);
        }
        finally
        {
            targets.ForEach(t => t.Dispose());
        }
    }

    static int BucketsFor(IEnumerable<TargetModel> targets) => (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)targets.Sum(t => t.FeaturePoints.Length));
}

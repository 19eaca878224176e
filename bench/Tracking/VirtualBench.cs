using Mirebolt.Tracking.Cameras;
using OpenCvSharp;

namespace Mirebolt.Bench.Tracking;

/// <summary>The virtual camera's sequences and the other active pages the tracker must tell apart.</summary>
static class VirtualBench
{
    // The measured page; distractors use the seeds after it.
    const int PageSeed = 1;
    const int DistractorCount = 9;

    /// <param name="maxFrames">each sequence cut to this many frames at most (the smoke run)</param>
    public static IEnumerable<BenchSequence> Sequences(int maxFrames = int.MaxValue)
    {
        using var page = SyntheticPages.Create(PageSeed);
        foreach (var sequence in VirtualSequences.All)
        {
            yield return BenchSequence.Virtual(sequence with { FrameCount = Math.Min(sequence.FrameCount, maxFrames) }, page);
        }
    }

    public static IReadOnlyList<Mat> Distractors() =>
        Enumerable.Range(PageSeed + 1, DistractorCount).Select(seed => SyntheticPages.Create(seed)).ToList();
}

using Mirebolt.Tracking.Vision;

namespace Mirebolt.ContentServer.Publishing;

/// <summary>
/// Marker images are decoded on the server (rated, printed): their declared size is checked from the header before
/// any decode, and they are rated a few at a time, so one upload's memory stays bounded.
/// </summary>
public static class MarkerImages
{
    // Each rating holds the decoded page and its working copies; more at once only trades memory for little time.
    public const int RatedAtOnce = 2;

    // The look-alike check decodes each page twice and holds only a small frame beside it; it needs more hands.
    public const int CheckedAtOnce = 4;

    /// <summary>What is wrong with the marker image's size, or none when its header declares at most the budget.</summary>
    public static string? SizeProblem(string file)
    {
        if (!ImageHeader.TryReadSize(Start(file), out var width, out var height) && !ImageHeader.TryReadSize(File.ReadAllBytes(file), out width, out height))
        {
            return "the image's header cannot be read (PNG or JPEG expected)";
        }
        return (long)width * height > ImageHeader.DefaultMaxPixels
            ? $"the image is {width} x {height} pixels; markers take at most {ImageHeader.DefaultMaxPixels / 1_000_000} megapixels"
            : null;
    }

    // The size sits near the start of a file (after the metadata of a JPEG): most files need no more than this read.
    const int HeaderBytes = 64 * 1024;

    static byte[] Start(string file)
    {
        using var stream = File.OpenRead(file);
        var start = new byte[(int)Math.Min(HeaderBytes, stream.Length)];
        stream.ReadExactly(start);
        return start;
    }

    /// <summary>The ratings of the images, in their order, at most <see cref="RatedAtOnce"/> decoded at a time.</summary>
    public static List<MarkerRatingLine> Rate(string folder, IEnumerable<string> images) =>
        images.AsParallel().AsOrdered().WithDegreeOfParallelism(RatedAtOnce)
            .Select(image => new MarkerRatingLine(image, MarkerRating.Rate(File.ReadAllBytes(Path.Combine(folder, image)))))
            .ToList();
}

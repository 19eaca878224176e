using Mirebolt.Tracking.Vision;

namespace Mirebolt.ContentServer.Publishing;

/// <summary>The rating of one marker image as the publisher prints it.</summary>
public sealed record MarkerRatingLine(string Image, MarkerQuality Quality)
{
    public bool IsWeak => Quality.Warning is not null;

    public override string ToString() =>
        $"{Image}: {new string('★', Quality.Stars)}{new string('☆', 5 - Quality.Stars)} {Quality.Stars}/5 " +
        $"({Quality.Features} features, spread {Quality.Spread:P0})";
}

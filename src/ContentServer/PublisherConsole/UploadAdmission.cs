using System.Globalization;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>
/// What a publisher may put on the server's disk: one upload at a time on every replica (the turn is a counter in
/// the database), and a quota over the media of all their catalogues.
/// </summary>
public sealed class UploadAdmission(RateCounterStore counters, PublisherStore publishers, CatalogueStore catalogue, MediaStore media,
    ServerOptions options)
{
    // An upload whose process died gives its turn back after this long.
    static readonly TimeSpan TurnHeldAtMost = TimeSpan.FromMinutes(30);

    /// <summary>The publisher's turn to upload, or none while another of their uploads is running.</summary>
    public CounterTicket? TryStart(long publisherId) =>
        counters.TryTake("upload", publisherId.ToString(CultureInfo.InvariantCulture), 1, TurnHeldAtMost, options.Clock.GetUtcNow());

    public void Finish(CounterTicket turn) => counters.Give(turn);

    /// <summary>Why the upload does not fit in the publisher's quota, or none: the catalogue it replaces does not count.</summary>
    public string? QuotaProblem(long publisherId, ZipContents upload)
    {
        var granted = publishers.GrantedConfigurations(publisherId).ToHashSet();
        var stored = catalogue.Configurations(unpublishedToo: true).Where(c => granted.Contains(c.Id) && c.Slug != upload.Slug).Sum(c => media.BytesUnder(c.Slug + "/"));
        return stored + upload.UnpackedBytes > options.PublisherQuotaBytes
            ? $"the zip unpacks to {Megabytes(upload.UnpackedBytes)} MB and your other catalogues hold {Megabytes(stored)} MB; " +
              $"together they may hold {Megabytes(options.PublisherQuotaBytes)} MB"
            : null;
    }

    static long Megabytes(long bytes) => (bytes + 1024 * 1024 - 1) / (1024 * 1024);
}

using Prometheus;

namespace Mirebolt.ContentServer.Hosting;

/// <summary>
/// The server's own metrics beside the request counts and durations by route and status, and the .NET and
/// Npgsql meters (its pool's connections among them) that the exporter publishes by itself.
/// </summary>
public static class ServerMetrics
{
    public static readonly Counter DatabaseErrors = Metrics.CreateCounter(
        "mirebolt_database_unavailable_total", "Requests refused with 503 because the database could not be reached.");

    public static readonly Counter RateLimitRefusals = Metrics.CreateCounter(
        "mirebolt_rate_limit_refusals_total", "Requests refused with 429, by limit.", "scope");

    public static readonly Histogram UploadBytes = Metrics.CreateHistogram(
        "mirebolt_upload_bytes", "Sizes of the catalogue uploads the console received.",
        new HistogramConfiguration { Buckets = Histogram.ExponentialBuckets(64 * 1024, 4, 8) });

    public static readonly Counter IdempotentReplays = Metrics.CreateCounter(
        "mirebolt_idempotent_replays_total", "Writes answered from a stored answer because their Idempotency-Key was seen before.");

    /// <summary>Lists the server's own metrics from the first scrape on, at zero until something happens.</summary>
    public static void Publish()
    {
        DatabaseErrors.Publish();
        UploadBytes.Publish();
        IdempotentReplays.Publish();
    }
}

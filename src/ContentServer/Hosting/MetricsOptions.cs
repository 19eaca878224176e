namespace Mirebolt.ContentServer.Hosting;

/// <summary>
/// Who may read the Prometheus metrics: none by default. A port of their own (kept off the public one), or
/// addresses allowed to read them on the server's port, or both.
/// </summary>
public sealed record MetricsOptions
{
    public const string Path = "/metrics";

    /// <summary>A port bound beside the server's, on its address, that serves the metrics and nothing else.</summary>
    public int? Port { get; init; }

    /// <summary>Client addresses that may read the metrics on any port (the connection's own, never a forwarded one).</summary>
    public IReadOnlyList<string> AllowFrom { get; init; } = [];

    public bool Enabled => Port is not null || AllowFrom.Count > 0;
}

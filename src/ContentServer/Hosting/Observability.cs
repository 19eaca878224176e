using System.IO.Compression;
using System.Net;
using Microsoft.AspNetCore.ResponseCompression;
using Prometheus;

namespace Mirebolt.ContentServer.Hosting;

/// <summary>What operators see of the server: JSON logs when asked, compressed answers, and the Prometheus metrics.</summary>
public static class Observability
{
    const string UploadPath = "/console/upload";

    public static void Add(WebApplicationBuilder builder, ServerOptions options)
    {
        if (string.Equals(options.LogFormat, "json", StringComparison.OrdinalIgnoreCase)
            || string.Equals(builder.Configuration["Logging:Console:FormatterName"], "json", StringComparison.OrdinalIgnoreCase))
        {
            builder.Logging.AddJsonConsole(json => json.UseUtcTimestamp = true);
        }
        // The catalogue answers are large JSON (a megabyte at a few thousand markers) and compress well; the
        // fastest level costs the replicas least. Plain HTTP only: behind TLS, answers that carry a token stay whole.
        builder.Services.AddResponseCompression(compression =>
        {
            compression.Providers.Add<BrotliCompressionProvider>();
            compression.Providers.Add<GzipCompressionProvider>();
        });
        builder.Services.Configure<BrotliCompressionProviderOptions>(brotli => brotli.Level = CompressionLevel.Fastest);
        builder.Services.Configure<GzipCompressionProviderOptions>(gzip => gzip.Level = CompressionLevel.Fastest);
    }

    /// <summary>Goes first in the pipeline, so the counts and the compression see every answer, refusals included.</summary>
    public static void Use(WebApplication app, ServerOptions options)
    {
        app.UseResponseCompression();
        if (!options.Metrics.Enabled)
        {
            return;
        }
        app.Use((context, next) =>
        {
            var onMetricsPort = context.Connection.LocalPort == options.Metrics.Port;
            var isMetrics = context.Request.Path.Equals(MetricsOptions.Path, StringComparison.Ordinal);
            if ((isMetrics && !onMetricsPort && !Allowed(options.Metrics, context.Connection.RemoteIpAddress)) || (onMetricsPort && !isMetrics))
            {
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return Task.CompletedTask;
            }
            if (HttpMethods.IsPost(context.Request.Method) && context.Request.Path.Equals(UploadPath, StringComparison.OrdinalIgnoreCase)
                && context.Request.ContentLength is { } length)
            {
                ServerMetrics.UploadBytes.Observe(length);
            }
            return next(context);
        });
        ServerMetrics.Publish();
        app.UseHttpMetrics();
        app.MapMetrics(MetricsOptions.Path);
    }

    static bool Allowed(MetricsOptions metrics, IPAddress? remote)
    {
        if (remote is null)
        {
            return false;
        }
        var address = remote.IsIPv4MappedToIPv6 ? remote.MapToIPv4() : remote;
        return metrics.AllowFrom.Any(allowed => IPAddress.TryParse(allowed, out var a) && a.Equals(address));
    }
}

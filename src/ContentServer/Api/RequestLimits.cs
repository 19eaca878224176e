using Microsoft.AspNetCore.Http.Features;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Api;

/// <summary>Per-route limits, checked before the body is read: its size, and calls per client address and minute.</summary>
public static class RequestLimits
{
    public const string TooManyRequests = "Troppe richieste: riprova più tardi";
    static readonly TimeSpan Minute = TimeSpan.FromMinutes(1);

    /// <summary>Refuses bodies over <paramref name="maxBytes"/> with 413, whether or not they say their length.</summary>
    public static TBuilder WithBodyLimit<TBuilder>(this TBuilder route, long maxBytes) where TBuilder : IEndpointConventionBuilder =>
        route.AddEndpointFilter(async (context, next) =>
        {
            var http = context.HttpContext;
            if (http.Request.ContentLength > maxBytes)
            {
                // Read to the end (the server-wide cap still holds), so the client hears the refusal rather than a reset.
                await http.Request.Body.CopyToAsync(Stream.Null, http.RequestAborted);
                throw new RequestRejectedException(StatusCodes.Status413PayloadTooLarge, "Richiesta troppo grande");
            }
            if (http.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } size)
            {
                size.MaxRequestBodySize = Math.Min(maxBytes, size.MaxRequestBodySize ?? maxBytes);
            }
            return await next(context);
        });

    /// <summary>At most that many calls per client address and minute, counted in the database, so every replica shares them.</summary>
    public static TBuilder WithRateLimit<TBuilder>(this TBuilder route, string scope, Func<ServerOptions, int> perMinute)
        where TBuilder : IEndpointConventionBuilder =>
        route.AddEndpointFilter((context, next) =>
        {
            var http = context.HttpContext;
            var options = http.RequestServices.GetRequiredService<ServerOptions>();
            var counters = http.RequestServices.GetRequiredService<RateCounterStore>();
            if (counters.TryTake(scope, Balancer.ClientAddress(http), perMinute(options), Minute, options.Clock.GetUtcNow()) is null)
            {
                ServerMetrics.RateLimitRefusals.WithLabels(scope).Inc();
                throw RequestRejectedException.TooMany(TooManyRequests);
            }
            return next(context);
        });

    /// <summary>Takes units (calls, stored rows) of the subject (a key, an address) in the scope, or refuses the request with 429.</summary>
    public static void Take(RateCounterStore counters, ServerOptions options, string scope, string subject, int perMinute, long units = 1)
    {
        if (counters.TryTake(scope, subject, perMinute, Minute, options.Clock.GetUtcNow(), units) is null)
        {
            ServerMetrics.RateLimitRefusals.WithLabels(scope).Inc();
            throw RequestRejectedException.TooMany(TooManyRequests);
        }
    }
}

/*
 * Wraps the rest of the pipeline and maps each exception type to a status, a log level and a short
 * answer. The catch blocks run from specific to general, so their order decides the status: a 429
 * is only counted, other refusals are logged as information, an unreachable database gives 503,
 * and what remains gives 500. Answer then writes HTML for console paths and JSON elsewhere.
 */
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.PublisherConsole;

namespace Mirebolt.ContentServer.Hosting;

/// <summary>Turns refused and failed requests into statuses with a short JSON answer, and logs them.</summary>
public sealed class ErrorAnswers(RequestDelegate next, ILogger<ErrorAnswers> log, RefusalTally refusals)
{
    public async Task InvokeAsync(HttpContext context)
    {
        try
        {
            await next(context);
        }
        catch (RequestRejectedException e) when (e.Status == StatusCodes.Status429TooManyRequests)
        {
            // Counts by route pattern rather than by actual path, so requests that differ only in
            // a route value share one entry.
            refusals.Count((context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)");
            await Answer(context, e.Status, e.Message);
        }
        catch (RequestRejectedException e)
        {
            log.LogInformation("{Method} {Path} refused with {Status}: {Reason}", context.Request.Method, context.Request.Path, e.Status, e.Message);
            await Answer(context, e.Status, e.Message);
        }
        catch (BadHttpRequestException e)
        {
            // Oversized or malformed bodies, as the framework reads them.
            log.LogInformation("{Method} {Path} refused with {Status}: {Reason}", context.Request.Method, context.Request.Path, e.StatusCode, e.Message);
            // The caller gets a fixed text; the framework's own reason goes to the log only.
            await Answer(context, e.StatusCode, "Richiesta non valida");
        }
        catch (InvalidDataException e)
        {
            // The form reader's own limits (value count, key or value length).
            log.LogInformation("{Method} {Path} refused: {Reason}", context.Request.Method, context.Request.Path, e.Message);
            await Answer(context, StatusCodes.Status413PayloadTooLarge, "Richiesta troppo grande");
        }
        catch (Exception e) when (DatabaseOutage.Is(e) && !context.RequestAborted.IsCancellationRequested)
        {
            // When the caller has gone, the filters here and below do not match and the exception
            // travels on, so a dropped connection counts as neither an outage nor a server error.
            log.LogWarning("{Method} {Path} refused with 503: the database is unavailable: {Reason}", context.Request.Method, context.Request.Path,
                LogText.OneLine(e.Message));
            ServerMetrics.DatabaseErrors.Inc();
            if (!context.Response.HasStarted)
            {
                // Answer keeps this header when it clears the response.
                context.Response.Headers.RetryAfter = DatabaseOutage.RetryAfterSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            }
            await Answer(context, StatusCodes.Status503ServiceUnavailable, DatabaseOutage.Message);
        }
        catch (Exception e) when (!context.RequestAborted.IsCancellationRequested)
        {
            log.LogError(e, "{Method} {Path} failed", context.Request.Method, context.Request.Path);
            await Answer(context, StatusCodes.Status500InternalServerError, "Errore del server");
        }
    }

    static Task Answer(HttpContext context, int status, string message)
    {
        if (context.Response.HasStarted)
        {
            // Status and headers are already on their way, so a second answer cannot be written
            // and the first stays as far as it got.
            return Task.CompletedTask;
        }
        // Clear drops all headers, so Retry-After is carried across it. If none was set, the empty
        // value adds no header.
        var retryAfter = context.Response.Headers.RetryAfter;
        context.Response.Clear();
        context.Response.Headers.RetryAfter = retryAfter;
        if (context.Request.Path.StartsWithSegments(Html.Root))
        {
            return Html.Page(status == StatusCodes.Status403Forbidden ? "Not yours" : "Refused", $"<p class=\"problem\">{Html.E(message)}</p>",
                status: status).ExecuteAsync(context);
        }
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new CheckViewModel(false, message));
    }
}

using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Api;

/// <summary>
/// A write that carries an Idempotency-Key runs once: its answer is stored with the key, and a repeat of the key
/// (a client retrying after a lost answer, on this replica or another) gets that answer again, status and body,
/// without the write running a second time. A repeat that arrives while the first still runs hears 503 with
/// Retry-After. Answers of 500 and over are not kept, so the write may be retried.
/// </summary>
public sealed class IdempotentWrites(RequestDelegate next, IdempotencyStore store, ILogger<IdempotentWrites> log)
{
    public const string Header = "Idempotency-Key";
    public const string ReplayedHeader = "Idempotent-Replayed";
    const int MaxKeyLength = 128;

    /// <summary>The calls that change something the caller would not want done twice.</summary>
    public static readonly IReadOnlySet<string> Routes = new HashSet<string>(StringComparer.OrdinalIgnoreCase)
    {
        "/api/statistics/counter", "/api/statistics/timer", "/api/statistics/like", "/api/audit/start", "/api/audit/stop",
        "/api/registrazione", "/api/error",
    };

    public async Task InvokeAsync(HttpContext context)
    {
        var request = context.Request;
        if (!HttpMethods.IsPost(request.Method) || !Routes.Contains(request.Path.Value ?? "")
            || request.Headers[Header] is not [{ } key])
        {
            await next(context);
            return;
        }
        if (key.Length is 0 or > MaxKeyLength || !key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_'))
        {
            throw RequestRejectedException.BadRequest($"{Header} must be 1 to {MaxKeyLength} letters, digits, '-' or '_'");
        }
        var storeKey = request.Path.Value!.ToLowerInvariant() + " " + key;
        var (result, answer) = store.Claim(storeKey);
        switch (result)
        {
            case ClaimResult.Answered:
                ServerMetrics.IdempotentReplays.Inc();
                log.LogInformation("{Path}: key {Key} seen before, its answer {Status} given again", request.Path, key, answer!.Status);
                context.Response.StatusCode = answer.Status;
                context.Response.ContentType = answer.ContentType;
                context.Response.Headers[ReplayedHeader] = "true";
                await context.Response.Body.WriteAsync(answer.Body, context.RequestAborted);
                return;
            case ClaimResult.Running:
                context.Response.Headers.RetryAfter = "1";
                throw new RequestRejectedException(StatusCodes.Status503ServiceUnavailable, "Richiesta già in corso: riprova tra poco");
        }
        await RunOnce(context, storeKey);
    }

    async Task RunOnce(HttpContext context, string storeKey)
    {
        MemoryStream buffer;
        try
        {
            buffer = await BufferedAnswer.Run(context, next);
        }
        catch
        {
            Release(storeKey);
            throw;
        }
        await using (buffer)
        {
            var status = context.Response.StatusCode;
            if (status < StatusCodes.Status500InternalServerError)
            {
                store.Answer(storeKey, new StoredAnswer(status, context.Response.ContentType, buffer.ToArray()));
            }
            else
            {
                Release(storeKey);
            }
            await BufferedAnswer.Send(context, buffer);
        }
    }

    void Release(string storeKey)
    {
        try
        {
            store.Release(storeKey);
        }
        catch (Exception e) when (DatabaseOutage.Is(e))
        {
            // The claim lapses by itself after its lease.
            log.LogWarning("Idempotency claim {Key} not released: {Reason}", storeKey, e.Message);
        }
    }
}

using System.Globalization;

namespace Mirebolt.ContentServer.Hosting;

/// <summary>
/// For tests of the app's failure handling: the requests to one path, counted from 1, that answer HTTP 500
/// instead of being served (from <see cref="From"/> to <see cref="To"/>, or on without end).
/// </summary>
public sealed record InjectedFailure(string Path, int From, int? To)
{
    /// <summary>Reads "PATH:FROM" or "PATH:FROM-TO", e.g. "api/categories:2-2".</summary>
    public static InjectedFailure Parse(string text)
    {
        var colon = text.LastIndexOf(':');
        var range = colon > 0 ? text[(colon + 1)..].Split('-') : [];
        if (range.Length is 1 or 2 && Count(range[0]) is { } from
            && (range.Length == 1 || Count(range[1]) is { } to && to >= from))
        {
            return new InjectedFailure("/" + text[..colon].TrimStart('/'), from, range.Length == 2 ? Count(range[1]) : null);
        }
        throw new ArgumentException($"--inject-failure needs PATH:FROM or PATH:FROM-TO (requests counted from 1), not \"{text}\"");
    }

    public bool Covers(int request) => request >= From && (To is not { } to || request <= to);

    static int? Count(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n >= 1 ? n : null;
}

/// <summary>Answers the requests an <see cref="InjectedFailure"/> covers with HTTP 500, and logs each.</summary>
public sealed class FailureInjection(RequestDelegate next, InjectedFailure failure, ILogger<FailureInjection> log)
{
    int _seen;

    public async Task InvokeAsync(HttpContext context)
    {
        if (!string.Equals(context.Request.Path.Value, failure.Path, StringComparison.Ordinal))
        {
            await next(context);
            return;
        }
        var request = Interlocked.Increment(ref _seen);
        if (!failure.Covers(request))
        {
            await next(context);
            return;
        }
        log.LogWarning("{Path} request {Request} answers 500 (injected failure)", failure.Path, request);
        context.Response.StatusCode = StatusCodes.Status500InternalServerError;
        await context.Response.WriteAsJsonAsync(new { Error = "Errore simulato" });
    }
}

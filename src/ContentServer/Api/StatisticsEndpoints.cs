using System.Text;
using System.Text.Json;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Api;

/// <summary>View counters, viewing times and likes of the contents.</summary>
public static partial class StatisticsEndpoints
{
    const long FormBytes = 8 * 1024;
    const long TimersBytes = 256 * 1024;
    // The app sends one timer per content it showed; more in one request is not an app.
    public const int MaxTimersPerRequest = 1000;
    // A viewing time is seconds of one content in one visit: none is negative or longer than a day.
    const double MaxViewSeconds = 24 * 60 * 60;

    public static void Map(WebApplication app)
    {
        app.MapPost("/api/statistics/counter", Counter).WithBodyLimit(FormBytes).WithRateLimit("writes", o => o.WriteCallsPerMinute);
        app.MapPost("/api/statistics/timer", Timer).WithBodyLimit(TimersBytes).WithRateLimit("writes", o => o.WriteCallsPerMinute);
        app.MapPost("/api/statistics/checklike", CheckLike).WithBodyLimit(FormBytes);
        app.MapPost("/api/statistics/like", Like).WithBodyLimit(FormBytes).WithRateLimit("writes", o => o.WriteCallsPerMinute);
    }

    static async Task<IResult> Counter(HttpContext context, AccessGuard guard, CatalogueStore catalogue,
        EngagementStore engagement, TimeProvider clock)
    {
        var fields = await FormFields.ReadAsync(context.Request);
        var configuration = guard.Configuration(fields, withApplication: false);
        var email = CountedEmail(guard, fields);
        var content = RequireContent(fields, catalogue, configuration.Id);
        engagement.AddView(content, email, email.Length == 0 ? AnonymousDevice(fields) : "", clock.GetUtcNow());
        return Results.Ok();
    }

    static async Task<IResult> Timer(HttpContext context, AccessGuard guard, CatalogueStore catalogue,
        EngagementStore engagement, TimeProvider clock, ILoggerFactory logs, RateCounterStore counters, ServerOptions options)
    {
        var fields = await FormFields.ReadAsync(context.Request);
        var configuration = guard.Configuration(fields, withApplication: false);
        var email = CountedEmail(guard, fields);
        List<CountTimer> timers;
        try
        {
            timers = JsonSerializer.Deserialize<List<CountTimer>>(fields.Plain("counters")) ?? [];
        }
        catch (JsonException)
        {
            throw RequestRejectedException.BadRequest("field \"counters\" is not a list of timers");
        }
        if (timers.Count > MaxTimersPerRequest)
        {
            throw RequestRejectedException.BadRequest($"field \"counters\" holds {timers.Count} timers; at most {MaxTimersPerRequest} are taken");
        }
        var known = timers.Where(t => t.Time is >= 0 and <= MaxViewSeconds && catalogue.ContentBelongsTo(t.Item, configuration.Id)).ToList();
        if (known.Count < timers.Count)
        {
            logs.CreateLogger("ContentServer.Statistics").LogWarning(
                "Timer upload for {Configuration}: {Count} timers of unknown contents or out of 0 to 24 hours dropped",
                configuration.Slug, timers.Count - known.Count);
        }
        // Each stored row counts against the writes, so one large request weighs what many small ones would.
        RequestLimits.Take(counters, options, "written-rows", Balancer.ClientAddress(context), options.WrittenRowsPerMinute, known.Count);
        engagement.AddViewTimes(known.Select(t => new ViewTime(t.Item, t.Time)), email, clock.GetUtcNow());
        return Results.Ok();
    }

    static async Task<IResult> CheckLike(HttpContext context, AccessGuard guard, CatalogueStore catalogue, EngagementStore engagement)
    {
        var fields = await FormFields.ReadAsync(context.Request);
        var configuration = guard.Configuration(fields, withApplication: false);
        var email = fields.Base64("email");
        var content = RequireContent(fields, catalogue, configuration.Id);
        var user = guard.SessionUserNamed(fields, RequireEmail(email));
        return LikeState(engagement.Likes(user.Id, content));
    }

    static async Task<IResult> Like(HttpContext context, AccessGuard guard, CatalogueStore catalogue, EngagementStore engagement,
        TimeProvider clock)
    {
        var fields = await FormFields.ReadAsync(context.Request);
        var configuration = guard.Configuration(fields, withApplication: false);
        var email = fields.Base64("email");
        var content = RequireContent(fields, catalogue, configuration.Id);
        var liked = fields.Base64Integer("like") != 0;
        var user = guard.SessionUserNamed(fields, RequireEmail(email));
        engagement.SetLike(user.Id, content, liked, clock.GetUtcNow());
        return LikeState(engagement.Likes(user.Id, content));
    }

    static long RequireContent(FormFields fields, CatalogueStore catalogue, long configurationId)
    {
        var content = fields.Base64Integer("content");
        return catalogue.ContentBelongsTo(content, configurationId)
            ? content
            : throw RequestRejectedException.NotFound("Contenuto sconosciuto");
    }

    /// <summary>The e-mail the request names when it carries that user's own session; otherwise the view is anonymous.</summary>
    static string CountedEmail(AccessGuard guard, FormFields fields)
    {
        var email = fields.Base64("email").Trim();
        return email.Length > 0 && guard.OptionalSessionUser(fields) is { } user
            && string.Equals(user.Email, email, StringComparison.OrdinalIgnoreCase)
            ? user.Email
            : "";
    }

    /// <summary>
    /// The random id the app keeps for its device, which counts anonymous readers apart; anything else that field
    /// holds is not stored, so it cannot carry a name or an address.
    /// </summary>
    static string AnonymousDevice(FormFields fields) =>
        fields.OptionalBase64("device") is { } device && DeviceId().IsMatch(device) ? device : "";

    [System.Text.RegularExpressions.GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial System.Text.RegularExpressions.Regex DeviceId();

    static string RequireEmail(string email) =>
        email.Length > 0 ? email : throw RequestRejectedException.Unauthorized("Accedi per usare i mi piace");

    /// <summary>The like state travels as Base64 of "1" or "0".</summary>
    static IResult LikeState(bool liked) =>
        Results.Text(Convert.ToBase64String(Encoding.UTF8.GetBytes(liked ? "1" : "0")), "text/plain", Encoding.UTF8);
}

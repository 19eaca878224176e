/*
 * Lets a signed-in user list, open, start and finish audit checklists. Each handler finds the
 * configuration by its keys, then the session's user, and passes both ids to AuditStore, so a
 * checklist is reached only through its assignment. The two reading calls share Answer, which
 * builds the response; Start and Stop call RequireAssigned before they write. The application id
 * is not checked in these calls.
 */
using System.Text.Json;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Api;

/// <summary>Audit checklists: each user sees and answers only the checklists assigned to them.</summary>
public static class AuditEndpoints
{
    // The audit client sends the secret key under this spelling.
    const string SecretField = "secretKey";
    const long FormBytes = 8 * 1024;
    /// <summary>
    /// Stop carries the whole answer list in its form, hence a larger limit than the other calls.
    /// </summary>
    const long AnswersBytes = 256 * 1024;

    public static void Map(WebApplication app)
    {
        app.MapPost("/api/audit/schede", Checklists).WithBodyLimit(FormBytes);
        app.MapPost("/api/audit/scheda", Checklist).WithBodyLimit(FormBytes);
        app.MapPost("/api/audit/start", Start).WithBodyLimit(FormBytes).WithRateLimit("writes", o => o.WriteCallsPerMinute);
        app.MapPost("/api/audit/stop", Stop).WithBodyLimit(AnswersBytes).WithRateLimit("writes", o => o.WriteCallsPerMinute);
    }

    static async Task<IResult> Checklists(HttpContext context, AccessGuard guard, AuditStore audit, MediaAccess media)
    {
        var fields = await FormFields.ReadAsync(context.Request);
        var configuration = guard.Configuration(fields, withApplication: false, SecretField);
        // The session decides who the user is. The e-mail can only contradict it, which is
        // refused; an empty one passes.
        var user = guard.SessionUserNamed(fields, fields.Plain("email"));
        return Answer(audit.Assigned(configuration.Id, user.Id), MediaUrls.BaseUrl(context), media, configuration);
    }

    static async Task<IResult> Checklist(HttpContext context, AccessGuard guard, AuditStore audit, MediaAccess media)
    {
        var fields = await FormFields.ReadAsync(context.Request);
        var configuration = guard.Configuration(fields, withApplication: false, SecretField);
        var id = fields.PlainInteger("id");
        fields.Plain("title");
        var user = guard.SessionUser(fields);
        var checklist = audit.Assigned(configuration.Id, user.Id, id);
        // An id that is not assigned gives an empty list here, where Start and Stop answer not
        // found.
        return Answer(checklist is null ? [] : [checklist], MediaUrls.BaseUrl(context), media, configuration);
    }

    static async Task<IResult> Start(HttpContext context, AccessGuard guard, AuditStore audit, TimeProvider clock)
    {
        var fields = await FormFields.ReadAsync(context.Request);
        var configuration = guard.Configuration(fields, withApplication: false, SecretField);
        var id = fields.PlainInteger("schedaId");
        var user = guard.SessionUserNamed(fields, fields.Plain("email"));
        // Must stay ahead of the write: the call below gets only the checklist and user ids, not
        // the configuration.
        RequireAssigned(audit, configuration.Id, user.Id, id);
        audit.Start(id, user.Id, clock.GetUtcNow());
        return Results.Ok();
    }

    static async Task<IResult> Stop(HttpContext context, AccessGuard guard, AuditStore audit, TimeProvider clock)
    {
        var fields = await FormFields.ReadAsync(context.Request);
        var configuration = guard.Configuration(fields, withApplication: false, SecretField);
        var id = fields.PlainInteger("schedaId");
        var result = fields.Plain("result");
        var user = guard.SessionUserNamed(fields, fields.Plain("email"));
        RequireAssigned(audit, configuration.Id, user.Id, id);
        // Checked before Finish because the text is handed over as received, not rebuilt from the
        // parsed form.
        if (!IsAnswerList(result))
        {
            throw RequestRejectedException.BadRequest("field \"result\" is not a list of answers");
        }
        // False from the store is reported as a conflict, with a message that the document is
        // already filled in.
        return audit.Finish(id, user.Id, result, clock.GetUtcNow())
            ? Results.Ok()
            : Results.Json(new CheckViewModel(false, "Documento già compilato."), statusCode: StatusCodes.Status409Conflict);
    }

    /// <summary>
    /// Gives the same not-found answer whether the checklist does not exist or belongs to someone
    /// else, so a caller cannot tell the two apart.
    /// </summary>
    static void RequireAssigned(AuditStore audit, long configurationId, long userId, long checklistId)
    {
        if (audit.Assigned(configurationId, userId, checklistId) is null)
        {
            throw RequestRejectedException.NotFound("Scheda non trovata");
        }
    }

    /// <summary>The form's answers: an array of {"q": text, "a": text}.</summary>
    static bool IsAnswerList(string result)
    {
        try
        {
            using var document = JsonDocument.Parse(result);
            // [{"q":"Porta","a":"ok"}] passes, and so does [], since All holds on an empty array.
            // Extra properties are allowed; a number or null under "q" or "a" fails the whole
            // list.
            return document.RootElement.ValueKind == JsonValueKind.Array && document.RootElement.EnumerateArray().All(e =>
                e.ValueKind == JsonValueKind.Object
                && e.TryGetProperty("q", out var q) && q.ValueKind == JsonValueKind.String
                && e.TryGetProperty("a", out var a) && a.ValueKind == JsonValueKind.String);
        }
        catch (JsonException)
        {
            // Text that is not JSON counts as a wrong list, so the caller answers with a bad
            // request.
            return false;
        }
    }

    /// <summary>
    /// Marker paths are turned into full addresses here, for the base address of this request and
    /// the caller's configuration.
    /// </summary>
    static IResult Answer(IEnumerable<AssignedChecklist> checklists, string baseUrl, MediaAccess media,
        ConfigurationRecord configuration) => Results.Json(new ResponseAudit(
        checklists.Select(c => new ResponseAuditScheda(c.Checklist.Id, c.Checklist.Title, c.Checklist.Body,
            c.Checklist.MarkerPaths.Select(p => media.Url(baseUrl, p, configuration)).ToList(), c.Done)).ToList()));
}

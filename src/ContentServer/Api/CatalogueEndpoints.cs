/*
 * Registers four form-post handlers that serve one configuration's data and take in its apps'
 * error reports. Each handler reads the form and has AccessGuard turn its fields into a
 * ConfigurationRecord, whose id, paths and keys drive the steps after it. The marker, content and
 * download handlers then apply the session check for configurations with a login before reading
 * the catalogue, and build file addresses through MediaAccess. The error handler has rate counters
 * in place of that session check, then stores and logs a shortened report.
 */
using System.Globalization;
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Api;

/// <summary>A configuration's catalogue: markers, content rows, the printable document and the app's error reports.</summary>
public static class CatalogueEndpoints
{
    /// <summary>Error reports are kept and logged up to this many characters, and marked where cut.</summary>
    public const int ReportChars = 16 * 1024;
    /// <summary>
    /// Added after the cut, so a shortened text exceeds its limit by these 11 characters: a cut
    /// report holds 16,395.
    /// </summary>
    public const string TruncatedMark = "…[troncato]";

    const long FormBytes = 8 * 1024;
    // A full-length report, percent-encoded, with room for the keys.
    const long ErrorFormBytes = 4 * ReportChars + FormBytes;
    /// <summary>
    /// Caps the report in the log line alone; the stored report keeps up to ReportChars.
    /// </summary>
    const int LoggedReportChars = 2048;

    /// <summary>
    /// Middlewares match these paths as strings: CatalogueETags lists the marker and contenuti
    /// routes, IdempotentWrites the error route. A path renamed here but not there loses its ETag
    /// or its replay protection.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapPost("/api/marker", Markers).WithBodyLimit(FormBytes);
        app.MapPost("/api/contenuti", Contents).WithBodyLimit(FormBytes);
        app.MapPost("/api/download", Download).WithBodyLimit(FormBytes);
        app.MapPost("/api/error", Error).WithBodyLimit(ErrorFormBytes);
    }

    static async Task<IResult> Markers(HttpContext context, AccessGuard guard, CatalogueStore catalogue, MediaAccess media)
    {
        var fields = await FormFields.ReadAsync(context.Request);
        var configuration = guard.Configuration(fields, withApplication: true);
        guard.RequireSessionWhereLogin(configuration, fields);
        // A missing category and an empty one both reach the store as an empty string.
        var category = fields.OptionalBase64("categoria") ?? "";
        var url = MediaUrls.BaseUrl(context);
        var markers = catalogue.Markers(configuration.Id, category)
            .Select(m => new MarkerResponseObject(m.Id, m.FileName, m.DatabaseLabel, media.Url(url, m.MediaPath, configuration), m.Length))
            .ToList();
        return Results.Json(new MarkerResponseContent(markers));
    }

    static async Task<IResult> Contents(HttpContext context, AccessGuard guard, CatalogueStore catalogue, MediaAccess media)
    {
        var fields = await FormFields.ReadAsync(context.Request);
        var configuration = guard.Configuration(fields, withApplication: true);
        guard.RequireSessionWhereLogin(configuration, fields);
        // The value is unused, but the call rejects a request whose platform is missing or not
        // valid Base64.
        fields.Base64("piattaforma");
        var category = fields.OptionalBase64("categoria") ?? "";
        var url = MediaUrls.BaseUrl(context);
        var rows = catalogue.Contents(configuration.Id, category)
            .Select(c => new ResponseObject(c.Id, c.DatabaseLabel, c.MarkerName, c.Lingua, Payload(c, url, media, configuration), c.Tipo, c.IsChromakey, c.Versioning))
            .ToList();
        return Results.Json(new ResponseContent(rows));
    }

    static async Task<IResult> Download(HttpContext context, AccessGuard guard, CatalogueStore catalogue, MediaAccess media)
    {
        var fields = await FormFields.ReadAsync(context.Request);
        var configuration = guard.Configuration(fields, withApplication: true);
        guard.RequireSessionWhereLogin(configuration, fields);
        var category = fields.OptionalBase64("categoria") ?? "";
        // A category's own document wins; an unknown category, or one without a document, falls
        // back to the configuration's. Names must match exactly, case included.
        var document = category.Length == 0
            ? configuration.DocumentPath
            : catalogue.Categories(configuration.Id).FirstOrDefault(c => c.Name == category)?.DocumentPath ?? configuration.DocumentPath;
        if (document is null)
        {
            throw RequestRejectedException.NotFound("Nessun documento per questo catalogo");
        }
        var name = Path.GetFileName(document);
        return Results.Json(new DownloadPdfFile(name, name, media.Url(MediaUrls.BaseUrl(context), document, configuration)));
    }

    /// <summary>The keys every app carries are enough to send one, so reports are bounded per address and per key.</summary>
    static async Task<IResult> Error(HttpContext context, AccessGuard guard, EngagementStore engagement, RateCounterStore counters,
        ServerOptions options, ILoggerFactory logs)
    {
        var fields = await FormFields.ReadAsync(context.Request);
        var configuration = guard.Configuration(fields, withApplication: true);
        // Both counters are taken before the report is stored or logged. Behind a listed balancer
        // the first counts the forwarded caller address, not the balancer's.
        RequestLimits.Take(counters, options, "error-address", Balancer.ClientAddress(context), options.ErrorReportsPerAddressPerMinute);
        RequestLimits.Take(counters, options, "error-key", configuration.PublicKey, options.ErrorReportsPerKeyPerMinute);
        var platform = Capped(fields.Base64("piattaforma"), 64);
        // The report is read as plain text, unlike the platform, which is Base64.
        var report = Capped(fields.Plain("error"), ReportChars);
        engagement.AddErrorReport(configuration.Id, platform, report, options.Clock.GetUtcNow());
        logs.CreateLogger("ContentServer.ErrorReports").LogWarning("App error report from {Configuration} ({Platform}): {Report}",
            configuration.Slug, LogText.OneLine(platform), LogText.OneLine(report, LoggedReportChars));
        return Results.Ok();
    }

    /// <summary>
    /// With a limit of 64, a 64-character text is returned unchanged and a 70-character one becomes
    /// its first 64 plus the mark.
    /// </summary>
    static string Capped(string text, int maxChars) => text.Length <= maxChars ? text : text[..maxChars] + TruncatedMark;

    /// <summary>
    /// The first matching arm decides, so a media path hides a checklist, and a checklist hides a
    /// URL. Checklist 12 titled "Safety" gives "12,Safety"; a row with none of the three gives an
    /// empty string.
    /// </summary>
    static string Payload(ContentRecord content, string baseUrl, MediaAccess media, ConfigurationRecord configuration) => content switch
    {
        { MediaPath: { } path } => media.Url(baseUrl, path, configuration),
        { ChecklistId: { } id } => id.ToString(CultureInfo.InvariantCulture) + "," + content.ChecklistTitle,
        _ => content.Url ?? "",
    };
}

using System.Globalization;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>The audit trail as the console shows it: a catalogue's, or the signed-in publisher's own; each also as CSV.</summary>
public static class ActivityPage
{
    // The page and its CSV show the newest rows; an older history stays in the database.
    private const int MaxRows = 1000;

    public static IResult Catalogue(HttpContext context, string slug, ConsoleSessions sessions, CatalogueStore catalogue, PublisherStore publishers,
        AuditTrailStore trail)
    {
        if (sessions.Current(context) is not { } session)
        {
            return ConsoleEndpoints.SignInFirst;
        }
        var configuration = ConsoleEndpoints.Catalogue(session, slug, catalogue, publishers);
        var table = Table(trail.ForCatalogue(configuration.Slug, MaxRows), withCatalogue: false);
        var links = $"<p class=\"summary\"><a href=\"{Html.Root}/catalogues/{Html.U(slug)}\">markers and contents</a> · " +
                    $"<a href=\"{Html.Root}/catalogues/{Html.U(slug)}/engagement\">engagement</a></p>";
        return Html.Page($"{configuration.Nome}: activity", links + table.ToHtml($"{Html.Root}/catalogues/{Html.U(slug)}/activity.csv"),
            session.Publisher.Email, session.FormToken);
    }

    public static IResult CatalogueCsv(HttpContext context, string slug, ConsoleSessions sessions, CatalogueStore catalogue,
        PublisherStore publishers, AuditTrailStore trail)
    {
        if (sessions.Current(context) is not { } session)
        {
            return Results.Unauthorized();
        }
        var configuration = ConsoleEndpoints.Catalogue(session, slug, catalogue, publishers);
        return Download(context, Table(trail.ForCatalogue(configuration.Slug, MaxRows), withCatalogue: false), $"{configuration.Slug}-activity.csv");
    }

    public static IResult Mine(HttpContext context, ConsoleSessions sessions, AuditTrailStore trail)
    {
        if (sessions.Current(context) is not { } session)
        {
            return ConsoleEndpoints.SignInFirst;
        }
        var table = Table(trail.ByPublisher(session.Publisher.Email, MaxRows), withCatalogue: true);
        return Html.Page("Your activity", table.ToHtml($"{Html.Root}/activity.csv"), session.Publisher.Email, session.FormToken);
    }

    public static IResult MineCsv(HttpContext context, ConsoleSessions sessions, AuditTrailStore trail)
    {
        if (sessions.Current(context) is not { } session)
        {
            return Results.Unauthorized();
        }
        return Download(context, Table(trail.ByPublisher(session.Publisher.Email, MaxRows), withCatalogue: true), "activity.csv");
    }

    private static IResult Download(HttpContext context, ConsoleTable table, string name)
    {
        Html.NoStore(context.Response);
        return Results.File(Csv.File(table), Csv.MediaType, name);
    }

    private static ConsoleTable Table(List<AuditEntry> entries, bool withCatalogue) => withCatalogue
        ? new ConsoleTable("activity", "Activity, newest first", ["When (UTC)", "What", "Catalogue", "From"],
            entries.Select(e => new object?[] { When(e.At), e.Action, e.Catalogue, e.Address }).ToList())
        : new ConsoleTable("activity", "Activity, newest first", ["When (UTC)", "Who", "What", "From"],
            entries.Select(e => new object?[] { When(e.At), e.Who, e.Action, e.Address }).ToList());

    private static string When(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}

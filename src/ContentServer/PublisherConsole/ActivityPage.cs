/*
 * Turns audit entries into a table and answers with it as a console page or a CSV download. The
 * page and the download of a trail make the same store query with the same row limit and pass the
 * result through Table, so their columns agree. Without a session the pages answer SignInFirst,
 * the downloads a 401. For a catalogue, the slug in the address is first resolved together with
 * the session, and the trail is read by the slug of the configuration found.
 */
using System.Globalization;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>The audit trail as the console shows it: a catalogue's, an organisation's or the signed-in publisher's own; each also as CSV.</summary>
public static class ActivityPage
{
    // The page and its CSV show the newest rows; an older history stays in the database.
    public const int MaxRows = 1000;

    /// <summary>The columns a trail needs: a catalogue's names no catalogue, one's own no publisher.</summary>
    public enum Columns { OfCatalogue, OfPublisher, Everything }

    public static IResult Catalogue(HttpContext context, string slug, ConsoleSessions sessions, CatalogueStore catalogue, PublisherStore publishers,
        AuditTrailStore trail)
    {
        if (sessions.Current(context) is not { } session)
        {
            return ConsoleEndpoints.SignInFirst;
        }
        var configuration = ConsoleEndpoints.Catalogue(session, slug, catalogue, publishers);
        var table = Table(trail.ForCatalogue(configuration.Slug, MaxRows), Columns.OfCatalogue);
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
        // The stored slug names the file: "spring" downloads as "spring-activity.csv".
        return Download(context, Table(trail.ForCatalogue(configuration.Slug, MaxRows), Columns.OfCatalogue), $"{configuration.Slug}-activity.csv");
    }

    public static IResult Mine(HttpContext context, ConsoleSessions sessions, AuditTrailStore trail)
    {
        if (sessions.Current(context) is not { } session)
        {
            return ConsoleEndpoints.SignInFirst;
        }
        // Matched by e-mail because AuditTrail.Record writes the publisher's e-mail as the entry's
        // Who.
        var table = Table(trail.ByPublisher(session.Publisher.Email, MaxRows), Columns.OfPublisher);
        return Html.Page("Your activity", table.ToHtml($"{Html.Root}/activity.csv"), session.Publisher.Email, session.FormToken);
    }

    public static IResult MineCsv(HttpContext context, ConsoleSessions sessions, AuditTrailStore trail)
    {
        if (sessions.Current(context) is not { } session)
        {
            return Results.Unauthorized();
        }
        return Download(context, Table(trail.ByPublisher(session.Publisher.Email, MaxRows), Columns.OfPublisher), "activity.csv");
    }

    /// <summary>
    /// The no-store call comes before the result is returned, since headers can no longer change
    /// once the body is being sent.
    /// </summary>
    public static IResult Download(HttpContext context, ConsoleTable table, string name)
    {
        Html.NoStore(context.Response);
        return Results.File(Csv.File(table), Csv.MediaType, name);
    }

    /// <summary>
    /// Headings and cells are chosen by two separate switches that must keep the same columns in
    /// the same order. For OfCatalogue both give four: time, who, action, address. The last arm
    /// takes Everything and gives five.
    /// </summary>
    public static ConsoleTable Table(List<AuditEntry> entries, Columns columns)
    {
        string[] headings = columns switch
        {
            Columns.OfCatalogue => ["When (UTC)", "Who", "What", "From"],
            Columns.OfPublisher => ["When (UTC)", "What", "Catalogue", "From"],
            _ => ["When (UTC)", "Who", "What", "Catalogue", "From"],
        };
        // Rows keep the order of the entries; nothing is sorted here, so the caption "newest
        // first" holds only if the caller passes them that way. A null catalogue stays null in its
        // cell.
        return new ConsoleTable("activity", "Activity, newest first", headings, entries.Select(e => columns switch
        {
            Columns.OfCatalogue => new object?[] { When(e.At), e.Who, e.Action, e.Address },
            Columns.OfPublisher => new object?[] { When(e.At), e.Action, e.Catalogue, e.Address },
            _ => new object?[] { When(e.At), e.Who, e.Action, e.Catalogue, e.Address },
        }).ToList());
    }

    /// <summary>
    /// Keeps the seconds, which AccountPage leaves out, so that actions within one minute can be
    /// told apart.
    /// </summary>
    static string When(DateTimeOffset at) => at.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);
}

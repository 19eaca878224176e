/*
 * Reports how a catalogue was viewed, liked and answered over a range of days, for live catalogues
 * and for deleted ones whose engagement was kept. The Show methods check session and access and
 * end in Render; the Download methods do the same and end in Csv. Both ends settle the dates with
 * Range and build their tables with EngagementTables.Build, so a download has the same columns and
 * days as the table it is linked from. PageHeat adds drawings of the most viewed pages where media
 * still exist.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using Mirebolt.ContentServer.Api;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>A catalogue's engagement in a date range: charts, the tables behind them, and each table as CSV.</summary>
public static class EngagementPage
{
    const int DefaultDays = 30;

    /// <summary>
    /// Writes a property as viewTime, not ViewTime, the same spelling as the chart keys below.
    /// </summary>
    static readonly JsonSerializerOptions ChartJson = new() { PropertyNamingPolicy = JsonNamingPolicy.CamelCase };

    /// <summary>
    /// The key goes into the canvas's data-chart attribute, the title into its caption and label.
    /// The order here is the order on the page.
    /// </summary>
    static readonly (string Key, string Title)[] ChartTitles =
    [
        ("views", "Views per day"), ("viewTime", "Viewing time per content"), ("likes", "Likes per content"), ("answers", "Checklist answers per question"),
    ];

    public static IResult Show(HttpContext context, string slug, string? from, string? to, ConsoleSessions sessions, CatalogueStore catalogue,
        PublisherStore publishers, EngagementReport report, TimeProvider clock, MediaStore media)
    {
        if (sessions.Current(context) is not { } session)
        {
            return ConsoleEndpoints.SignInFirst;
        }
        var configuration = ConsoleEndpoints.Catalogue(session, slug, catalogue, publishers);
        var root = $"{Html.Root}/catalogues/{Html.U(slug)}";
        // Roles are compared by their numeric order, so the activity link also shows for any role
        // ranked above Editor.
        var links = $"""
            <p class="summary"><a href="{root}">markers and contents</a> ·
            {(session.Publisher.Role >= ConsoleRole.Editor ? $"<a href=\"{root}/activity\">activity</a>" : "")}</p>
            """;
        // Both roots end in a slash because names are appended to them directly.
        return Render(session, configuration.Id, configuration.Nome, links, root + "/engagement/", root + "/media/", from, to, report, catalogue, media, clock);
    }

    /// <summary>The engagement of a catalogue deleted with its engagement kept: the same tables and charts, without its pages, whose media are gone.</summary>
    public static IResult ShowDeleted(HttpContext context, long id, string? from, string? to, ConsoleSessions sessions, CatalogueStore catalogue,
        PublisherStore publishers, EngagementReport report, TimeProvider clock, MediaStore media)
    {
        if (sessions.Current(context) is not { } session)
        {
            return ConsoleEndpoints.SignInFirst;
        }
        var deleted = DeletedCatalogue(session, id, catalogue, publishers);
        var links = $"""
            <p class="summary">Deleted on {deleted.DeletedAt:yyyy-MM-dd HH:mm} UTC, slug «{Html.E(deleted.Slug)}»: readers no longer find it, and its media and versions are gone. ·
            <a href="{Html.Root}/catalogues">catalogues</a></p>
            """;
        return Render(session, deleted.Id, deleted.Nome + " (deleted)", links, $"{Html.Root}/deleted/{id}/", null, from, to, report, catalogue, media, clock);
    }

    /// <summary>
    /// An unknown id and a catalogue not granted to this publisher end in the same refusal, so the
    /// answer does not reveal which ids exist.
    /// </summary>
    static DeletedCatalogue DeletedCatalogue(PublisherSession session, long id, CatalogueStore catalogue, PublisherStore publishers) =>
        catalogue.DeletedCatalogue(id) is { } deleted && publishers.IsGranted(session.Publisher.Id, id)
            ? deleted
            : throw RequestRejectedException.Forbidden("This catalogue is not one of yours.");

    /// <param name="mediaRoot">where the catalogue's media are served, or null when it has none any more (no pages are drawn)</param>
    static IResult Render(PublisherSession session, long configurationId, string title, string links, string csvRoot, string? mediaRoot,
        string? from, string? to, EngagementReport report, CatalogueStore catalogue, MediaStore media, TimeProvider clock)
    {
        // Bad dates do not stop the page: Range hands back a usable pair along with a notice to
        // show above the figures.
        var (first, last, problem) = Range(from, to, clock);
        var engagement = EngagementTables.Build(report, configurationId, first, last);
        // Built from the settled dates and not from what was asked, so the CSV links fetch the
        // days on screen, even when a default range is downloaded after midnight.
        var query = $"?from={Day(first)}&to={Day(last)}";

        var body = new StringBuilder($"""
            {links}
            <form class="range" method="get">
            <label>From <input type="date" name="from" value="{Day(first)}"></label>
            <label>To <input type="date" name="to" value="{Day(last)}"></label>
            <button type="submit">Show</button>
            </form>
            {(problem is null ? "" : $"<p class=\"problem\" role=\"alert\">{Html.E(problem)}</p>")}
            {Headline(engagement.Headline, last.DayNumber - first.DayNumber + 1)}
            <div class="charts">
            """);
        foreach (var (key, chartTitle) in ChartTitles)
        {
            body.Append($"<figure class=\"chart\"><figcaption>{Html.E(chartTitle)}</figcaption><canvas data-chart=\"{key}\" aria-label=\"{Html.E(chartTitle)}\"></canvas></figure>\n");
        }
        body.Append("</div>\n");
        // The serializer's default encoder escapes angle brackets, so a name containing a closing
        // script tag cannot end this element early. A relaxed encoder in ChartJson would lose
        // that.
        body.Append($"<script type=\"application/json\" id=\"chart-data\">{JsonSerializer.Serialize(engagement.Charts, ChartJson)}</script>\n");
        if (mediaRoot is not null)
        {
            body.Append(PageHeat(report, catalogue, media, configurationId, first, last, mediaRoot));
        }
        foreach (var table in engagement.Tables)
        {
            // Csv finds the table again by the name put into this link.
            body.Append(table.ToHtml(csvRoot + table.Name + ".csv" + query));
        }
        return Html.Page($"{title}: engagement", body.ToString(), session.Publisher.Email, session.FormToken);
    }

    public static IResult Download(HttpContext context, string slug, string table, string? from, string? to, ConsoleSessions sessions,
        CatalogueStore catalogue, PublisherStore publishers, EngagementReport report, TimeProvider clock)
    {
        if (sessions.Current(context) is not { } session)
        {
            // A 401 keeps the browser from saving a sign-in page under the name of a CSV.
            return Results.Unauthorized();
        }
        var configuration = ConsoleEndpoints.Catalogue(session, slug, catalogue, publishers);
        return Csv(context, configuration.Id, configuration.Slug, table, from, to, report, clock);
    }

    public static IResult DownloadDeleted(HttpContext context, long id, string table, string? from, string? to, ConsoleSessions sessions,
        CatalogueStore catalogue, PublisherStore publishers, EngagementReport report, TimeProvider clock)
    {
        if (sessions.Current(context) is not { } session)
        {
            return Results.Unauthorized();
        }
        var deleted = DeletedCatalogue(session, id, catalogue, publishers);
        // The suffix marks only the file name, apart from a live catalogue's download; the rows
        // are found by id.
        return Csv(context, deleted.Id, deleted.Slug + "-deleted", table, from, to, report, clock);
    }

    static IResult Csv(HttpContext context, long configurationId, string slug, string table, string? from, string? to, EngagementReport report, TimeProvider clock)
    {
        // The notice is dropped, as a CSV has no place for it; the file name carries the dates
        // really used.
        var (first, last, _) = Range(from, to, clock);
        // All the tables are built to serve one. The name must match exactly, case included, or
        // the answer is 404.
        var found = EngagementTables.Build(report, configurationId, first, last).Tables.FirstOrDefault(t => t.Name == table);
        if (found is null)
        {
            return Results.NotFound();
        }
        Html.NoStore(context.Response);
        var name = $"{slug}-{table}-{Day(first)}-{Day(last)}.csv";
        // Qualified because plain Csv means the method of that name inside this class.
        return Results.File(PublisherConsole.Csv.File(found), PublisherConsole.Csv.MediaType, name);
    }

    // The most viewed pages of the range are drawn; a thousand-page catalogue is not.
    public const int HeatPages = 12;

    /// <summary>
    /// The most viewed pages drawn as the app shows them, each content's shape tinted by its views against the
    /// range's most viewed content, with its views and viewing time beside it.
    /// </summary>
    static string PageHeat(EngagementReport report, CatalogueStore catalogue, MediaStore media, long configurationId, DateOnly first, DateOnly last,
        string mediaRoot)
    {
        // One pair of bounds serves both queries below, so views and viewing time cover the same
        // span.
        var (from, to) = EngagementTables.Bounds(first, last);
        var views = report.ViewsPerContent(configurationId, from, to);
        // Leaving here also protects the maximum taken below, which would throw on an empty set.
        if (views.Count == 0)
        {
            return "";
        }
        // A content can have several rows in the range, so its seconds are added up.
        var seconds = report.ViewTimes(configurationId, from, to).GroupBy(t => t.ContentId).ToDictionary(g => g.Key, g => g.Sum(t => t.Seconds));
        var contents = catalogue.Contents(configurationId, "").ToList();
        // Held as a double so that the division gives a fraction: 30 views against a maximum of
        // 120 tint at 0.25, where whole numbers would give 0.
        var most = (double)views.Values.Max();
        // Covers contents nobody viewed too, with 0 for tint, views and time, so the drawing finds
        // an entry for each content of a page. A label reads like "video · intro.mp4: 30 views, 5
        // min 00 s".
        var heat = contents.ToDictionary(c => c.Id, c => new PreviewPage.ContentHeat(views.GetValueOrDefault(c.Id) / most,
            $"{c.Tipo} · {Path.GetFileName(c.MediaPath ?? c.Url ?? "")}: {Views(views.GetValueOrDefault(c.Id))}, {Duration(seconds.GetValueOrDefault(c.Id))}"));
        // A lookup gives an empty sequence for a marker without contents, where a dictionary would
        // throw.
        var byMarker = contents.ToLookup(c => c.MarkerName);
        // A page counts the views of its contents together. Pages without views fall out even when
        // fewer than HeatPages remain, and the cut comes before the drawing, so heights are worked
        // out only for pages that are shown.
        var pages = catalogue.Markers(configurationId, "")
            .Select(m => (Marker: m, Views: byMarker[m.Name].Sum(c => views.GetValueOrDefault(c.Id))))
            .Where(p => p.Views > 0).OrderByDescending(p => p.Views).Take(HeatPages)
            .Select(p => PreviewPage.Drawing(p.Marker, PreviewPage.PageHeight(media, p.Marker), byMarker[p.Marker.Name].ToList(), mediaRoot, heat));
        return $"""
            <section class="heat" id="page-heat" aria-labelledby="heat-title">
            <h2 id="heat-title">Views on each page</h2>
            <p class="note">The most viewed pages of the range as the app shows them: the stronger a content's colour, the more it was viewed.</p>
            <div class="pages">{string.Concat(pages)}</div>
            </section>
            """;
    }

    static string Views(long count) => count == 1 ? "1 view" : $"{count} views";

    static string Headline(IReadOnlyList<HeadlineFigure> figures, int days)
    {
        var items = figures.Select(f => $"""
            <div><dt>{Html.E(f.Title)}</dt><dd><strong>{(f.IsSeconds ? Duration(f.Now) : Count(f.Now))}</strong>
            <span class="change {(f.Now > f.Before ? "up" : f.Now < f.Before ? "down" : "same")}">{Change(f.Now, f.Before)}</span></dd></div>
            """);
        return $"""
            <section class="headline" aria-labelledby="headline-title">
            <h2 id="headline-title">In these {days} days <span class="note">against the {days} days before</span></h2>
            <dl>{string.Concat(items)}</dl>
            </section>
            """;
    }

    /// <summary>
    /// With 100 before, 120 now gives "+20 %" and 75 gives "−25 %"; 100.4 rounds to 0 and reads "no
    /// change". Zero before has no percentage, so it is answered in words before the division.
    /// </summary>
    internal static string Change(double now, double before) => before == 0
        ? now == 0 ? "none before either" : "none before"
        : Math.Round((now - before) / before * 100) is var percent && percent == 0
            ? "no change"
            : (percent > 0 ? "+" : "−") + Math.Abs(percent).ToString("0", CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// Rounding comes first, so 59.6 seconds become "1 min 00 s" and not 59 s. From an hour up the
    /// seconds are dropped: 3725 gives "1 h 02 min". Total hours are used because the Hours part
    /// starts over at 24.
    /// </summary>
    internal static string Duration(double seconds)
    {
        var time = TimeSpan.FromSeconds(Math.Round(seconds));
        return time.TotalHours >= 1 ? $"{(int)time.TotalHours} h {time.Minutes:00} min"
            : time.TotalMinutes >= 1 ? $"{time.Minutes} min {time.Seconds:00} s"
            : $"{time.Seconds} s";
    }

    static string Count(double value) => value.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>The asked range, or the last 30 days; a range that cannot be read or is too long says why.</summary>
    static (DateOnly First, DateOnly Last, string? Problem) Range(string? from, string? to, TimeProvider clock)
    {
        // Today is the UTC day, whatever the time zone of server or reader.
        var today = DateOnly.FromDateTime(clock.GetUtcNow().UtcDateTime);
        var last = Parse(to) ?? today;
        // The end is settled first because the default start hangs on it. Both end days count: an
        // end of 30 March alone gives 1 March, 29 days earlier.
        var first = Parse(from) ?? last.AddDays(1 - DefaultDays);
        string? problem = null;
        // An absent or emptied field quietly takes its default; only text that cannot be read as a
        // date earns the notice.
        if ((from is { Length: > 0 } && Parse(from) is null) || (to is { Length: > 0 } && Parse(to) is null))
        {
            problem = "Dates are read as YYYY-MM-DD; the unreadable one was replaced.";
        }
        // Swapped dates are put in order without a notice. This must precede the length test,
        // which would let a negative difference through.
        if (first > last)
        {
            (first, last) = (last, first);
        }
        // Both end days count, hence the "at least". With a maximum of 10, days 1 to 10 differ by
        // 9 and pass, while 1 to 11 differ by 10 and the start moves to 2. The end is kept, and
        // this notice replaces an earlier one.
        if (last.DayNumber - first.DayNumber >= EngagementTables.MaxDays)
        {
            first = last.AddDays(1 - EngagementTables.MaxDays);
            problem = $"At most {EngagementTables.MaxDays} days are shown at once; the range was shortened.";
        }
        return (first, last, problem);
    }

    /// <summary>
    /// Missing and unreadable text both come back as null; Range tells them apart by the text's
    /// length.
    /// </summary>
    static DateOnly? Parse(string? day) =>
        DateOnly.TryParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed) ? parsed : null;

    /// <summary>
    /// The same format Parse accepts and date inputs expect, so dates written into links and fields
    /// can be read back.
    /// </summary>
    static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

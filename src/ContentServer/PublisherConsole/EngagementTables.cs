/*
 * Reduces the stored engagement of one catalogue over a range of days to what the console shows:
 * tables, chart data and headline figures. Build does the work: it turns the days into UTC
 * instants, picks a grouping by day, week or month from the length of the range, then queries the
 * report topic by topic and shapes each answer. Tables keep full names and all rows, while charts
 * shorten names and cap their series. The helpers keep no changing state, so a result depends on
 * the arguments and on what the report returns.
 */
using System.Globalization;
using System.Text.Json;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>
/// A chart as the page's script draws it: its kind, its x labels and one series per dataset. Labels are kept short
/// so they stay readable; the full names, where they differ, show on hover.
/// </summary>
public sealed record ChartData(string Type, IReadOnlyList<string> Labels, IReadOnlyList<ChartSeries> Datasets, bool Stacked = false,
    IReadOnlyList<string>? FullLabels = null);

/// <summary>
/// Data holds one value per label of the chart, in the same order. Title carries the full name when
/// Label had to be shortened.
/// </summary>
public sealed record ChartSeries(string Label, IReadOnlyList<double> Data, string? Title = null);

/// <summary>A headline figure of the range beside the same figure for the period of equal length just before it.</summary>
public sealed record HeadlineFigure(string Title, double Now, double Before, bool IsSeconds = false);

/// <summary>The engagement of one catalogue in one date range, as tables (for reading and CSV) and charts.</summary>
public sealed class EngagementTables
{
    public const int MaxDays = 366;

    // Buckets of the viewing-time distribution, in seconds (the last one open-ended).
    static readonly (double From, string Label)[] TimeBuckets =
        [(0, "0–5 s"), (5, "5–15 s"), (15, "15–30 s"), (30, "30–60 s"), (60, "1–2 min"), (120, "2 min +")];

    // The chart keeps its legend readable; the tables keep every marker and content.
    const int MaxSeries = 8;

    // Up to two months a day is a row; up to half a year a week; beyond, a month.
    const int MaxDailyDays = 62;
    const int MaxWeeklyDays = 183;
    /// <summary>
    /// Counts the ellipsis that ShortLabel adds to a cut label.
    /// </summary>
    const int MaxShortLabel = 32;

    EngagementTables(List<ConsoleTable> tables, Dictionary<string, ChartData> charts, List<HeadlineFigure> headline)
    {
        Tables = tables;
        Charts = charts;
        Headline = headline;
    }

    public IReadOnlyList<ConsoleTable> Tables { get; }
    public IReadOnlyDictionary<string, ChartData> Charts { get; }
    public IReadOnlyList<HeadlineFigure> Headline { get; }

    /// <summary>How the days of a range are grouped into rows and chart points.</summary>
    sealed record Period(string Unit, string Column, Func<DateOnly, DateOnly> Start, Func<DateOnly, string> Label)
    {
        /// <summary>
        /// The length of the range decides: 62 days give daily rows, 63 give weeks, 184 give
        /// months. A week starts on Monday: Sunday is 0 in DayOfWeek, so (0 + 6) % 7 goes back six
        /// days, and Monday goes back none. The first week or month can therefore be labelled with
        /// a date before the range, though it counts only views the report returned for the range.
        /// </summary>
        public static Period For(int days) => days switch
        {
            <= MaxDailyDays => new("day", "Day", d => d, Day),
            <= MaxWeeklyDays => new("week", "Week from", d => d.AddDays(-(((int)d.DayOfWeek + 6) % 7)), Day),
            _ => new("month", "Month", d => new DateOnly(d.Year, d.Month, 1), d => d.ToString("yyyy-MM", CultureInfo.InvariantCulture)),
        };
    }

    /// <summary>The instants a range of days starts and ends at, in UTC.</summary>
    public static (DateTimeOffset From, DateTimeOffset To) Bounds(DateOnly first, DateOnly last) =>
        (new DateTimeOffset(first.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero), new DateTimeOffset(last.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero));

    /// <param name="first">the first day shown</param>
    /// <param name="last">the last day shown, included</param>
    public static EngagementTables Build(EngagementReport report, long configurationId, DateOnly first, DateOnly last)
    {
        // The end is midnight after the last day, so the whole last day lies before it.
        var (from, to) = Bounds(first, last);
        // Both ends count: 1 to 3 May gives three days. The last day must not precede the first,
        // as a negative count makes Range throw.
        var days = Enumerable.Range(0, last.DayNumber - first.DayNumber + 1).Select(first.AddDays).ToList();
        var tables = new List<ConsoleTable>();
        var charts = new Dictionary<string, ChartData>();

        var period = Period.For(days.Count);
        // Built from the days and not from the views, so a period without views still gets its row
        // and chart point. Distinct keeps the order of first appearance, which leaves the periods
        // in date order.
        var buckets = days.Select(period.Start).Distinct().ToList();
        // The report numbers days from the Unix epoch and DateOnly from year 1, so the offset is
        // added first: day 0 becomes 1970-01-01.
        var views = report.ViewsPerMarkerAndDay(configurationId, from, to)
            .Select(v => (Bucket: period.Start(DateOnly.FromDayNumber(EpochDayNumber + (int)v.Day)), v.Marker, v.Views)).ToList();
        var perBucket = views.GroupBy(v => v.Bucket).ToDictionary(g => g.Key, g => g.Sum(v => v.Views));
        tables.Add(new ConsoleTable($"views-per-{period.Unit}", $"Views per {period.Unit}", [period.Column, "Views"],
            buckets.Select(b => new object?[] { period.Label(b), perBucket.GetValueOrDefault(b) }).ToList()));
        // Grouped again because several days of one week or month fall into the same row. Unlike
        // the table above, a marker has no row for a period in which the report has no views of
        // it.
        tables.Add(new ConsoleTable("views-per-marker", $"Views per marker and {period.Unit}", [period.Column, "Marker", "Views"],
            views.GroupBy(v => (v.Bucket, v.Marker)).Select(g => new object?[] { period.Label(g.Key.Bucket), g.Key.Marker, g.Sum(v => v.Views) }).ToList()));
        // The eight markers with the highest totals get a line each, with zeros filled in for
        // empty periods. The line for all markers is added to these, so the chart has up to nine.
        var markerLines = views.GroupBy(v => v.Marker).OrderByDescending(g => g.Sum(v => v.Views)).Take(MaxSeries)
            .Select(g => new ChartSeries(g.Key, buckets.Select(b => (double)g.Where(v => v.Bucket == b).Sum(v => v.Views)).ToList()));
        charts["views"] = new ChartData("line", buckets.Select(period.Label).ToList(),
            [new ChartSeries("All markers", buckets.Select(b => (double)perBucket.GetValueOrDefault(b)).ToList()), .. markerLines]);

        // The id is part of the key, so two contents that share a name stay separate rows.
        var times = report.ViewTimes(configurationId, from, to).GroupBy(t => (t.ContentId, t.Content)).ToList();
        tables.Add(new ConsoleTable("view-time", "Viewing time per content", ["Content", "Timed views", "Total seconds", "Median seconds"],
            times.Select(g => new object?[] { g.Key.Content, g.Count(), Math.Round(g.Sum(t => t.Seconds), 1), Math.Round(Median(g.Select(t => t.Seconds)), 1) }).ToList()));
        // One series per content, for the eight with the largest number of timed views; each value
        // is how many of its views fall into that time bucket.
        charts["viewTime"] = new ChartData("bar", TimeBuckets.Select(b => b.Label).ToList(),
            times.OrderByDescending(g => g.Count()).Take(MaxSeries)
                .Select(g => new ChartSeries(ShortLabel(g.Key.Content), TimeBuckets.Select((_, i) => (double)g.Count(t => Bucket(t.Seconds) == i)).ToList(),
                    g.Key.Content)).ToList());

        var likes = report.Likes(configurationId, from, to);
        var datedFrom = Day(DateOnly.FromDateTime(report.LikesDatedFrom().UtcDateTime));
        // Decides the shape of both the table and the chart below: the extra column and the extra
        // series appear only when some content has undated likes. Header and rows must test the
        // same flag, or their cells no longer line up.
        var undated = likes.Any(l => l.Undated > 0);
        tables.Add(new ConsoleTable("likes", "Likes per content", ["Content", "Likes", .. undated ? [$"Likes before {datedFrom}"] : Array.Empty<string>()],
            likes.Select(l => undated ? new object?[] { l.Content, l.Likes, l.Undated } : [l.Content, l.Likes]).ToList()));
        charts["likes"] = new ChartData("bar", likes.Select(l => ShortLabel(l.Content)).ToList(),
            [new ChartSeries("Likes in the range", likes.Select(l => (double)l.Likes).ToList()),
                .. undated ? [new ChartSeries($"Before {datedFrom}", likes.Select(l => (double)l.Undated).ToList())] : Array.Empty<ChartSeries>()],
            Stacked: true, FullLabels: likes.Select(l => l.Content).ToList());

        var answers = Answers(report.ChecklistResults(configurationId, from, to));
        tables.Add(new ConsoleTable("checklist-answers", "Checklist answers per question", ["Checklist", "Question", "Answer", "Count"],
            answers.Select(a => new object?[] { a.Checklist, a.Question, a.Answer, a.Count }).ToList()));
        // The checklist belongs to the key, so the same question in two checklists gets two bars,
        // both labelled with the question alone.
        var questions = answers.Select(a => (a.Checklist, a.Question)).Distinct().ToList();
        // Series are the first eight distinct answers in order of appearance, not the most
        // frequent; later ones are in the table only.
        charts["answers"] = new ChartData("bar", questions.Select(q => q.Question).ToList(),
            answers.Select(a => a.Answer).Distinct().Take(MaxSeries)
                .Select(answer => new ChartSeries(answer, questions.Select(q => (double)answers
                    .Where(a => a.Checklist == q.Checklist && a.Question == q.Question && a.Answer == answer).Sum(a => a.Count)).ToList())).ToList(),
            Stacked: true);

        var now = report.Totals(configurationId, from, to);
        // The period before has the same number of days and ends where this one starts: 1 to 7 May
        // is compared with 24 to 30 April.
        var before = report.Totals(configurationId, from.AddDays(-days.Count), from);
        List<HeadlineFigure> headline =
        [
            new("Views", now.Views, before.Views), new("Signed-in readers", now.Readers, before.Readers),
            new("Anonymous devices", now.AnonymousDevices, before.AnonymousDevices),
            new("Viewing time", now.ViewSeconds, before.ViewSeconds, IsSeconds: true), new("Likes", now.Likes, before.Likes),
        ];
        return new EngagementTables(tables, charts, headline);
    }

    /// <summary>
    /// Counts equal answers to the same question of the same checklist. The separate list keeps
    /// them in the order first met, which a dictionary does not promise.
    /// </summary>
    static List<(string Checklist, string Question, string Answer, int Count)> Answers(List<ChecklistResult> results)
    {
        var counts = new Dictionary<(string, string, string), int>();
        var order = new List<(string, string, string)>();
        foreach (var result in results)
        {
            foreach (var (question, answer) in ReadAnswers(result.Result))
            {
                var key = (result.Checklist, question, answer);
                // TryAdd succeeds only for a new key, so each key enters the order once and its
                // count exists before it is raised.
                if (counts.TryAdd(key, 0))
                {
                    order.Add(key);
                }
                counts[key]++;
            }
        }
        return order.Select(k => (k.Item1, k.Item2, k.Item3, counts[k])).ToList();
    }

    /// <summary>The stored answers; the API accepted only lists of {"q","a"} texts, anything else counts for nothing.</summary>
    static IEnumerable<(string Question, string Answer)> ReadAnswers(string json)
    {
        // Filled completely before returning: GetString yields ordinary strings, so they outlive
        // the document disposed below. Text that does not parse leaves the list empty, while an
        // unfit item in a valid array is skipped alone.
        List<(string, string)> answers = [];
        try
        {
            using var document = JsonDocument.Parse(json);
            if (document.RootElement.ValueKind != JsonValueKind.Array)
            {
                return answers;
            }
            foreach (var item in document.RootElement.EnumerateArray())
            {
                if (item.ValueKind == JsonValueKind.Object && item.TryGetProperty("q", out var q) && q.ValueKind == JsonValueKind.String
                    && item.TryGetProperty("a", out var a) && a.ValueKind == JsonValueKind.String)
                {
                    answers.Add((q.GetString()!, a.GetString()!));
                }
            }
        }
        catch (JsonException)
        {
        }
        return answers;
    }

    /// <summary>A content's label cut to its marker and file or address end, for chart axes and legends.</summary>
    internal static string ShortLabel(string content)
    {
        // With three or more parts, the first stays and the last is cut to its final path segment:
        // "Poster · Video · media/intro.mp4" becomes "Poster · intro.mp4". The trailing slash goes
        // first, or the segment after it would be empty.
        var parts = content.Split(" · ");
        var label = parts.Length < 3 ? content : $"{parts[0]} · {parts[^1].TrimEnd('/').Split('/')[^1]}";
        // A label of 40 characters keeps its first 31 and the ellipsis, 32 in all.
        return label.Length <= MaxShortLabel ? label : label[..(MaxShortLabel - 1)] + "…";
    }

    /// <summary>
    /// Finds the last bucket whose lower bound is reached. Bounds belong to the upper bucket: 4.9 s
    /// is bucket 0, 5 s is bucket 1, and 130 s stops at the last, 5. The table must stay sorted by
    /// its lower bounds.
    /// </summary>
    static int Bucket(double seconds)
    {
        var bucket = 0;
        while (bucket + 1 < TimeBuckets.Length && seconds >= TimeBuckets[bucket + 1].From)
        {
            bucket++;
        }
        return bucket;
    }

    /// <summary>
    /// An odd count takes the middle value, an even one the mean of the two middle ones: 2, 4, 10
    /// gives 4 and 2, 4, 10, 20 gives 7. No values give 0.
    /// </summary>
    static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    /// <summary>
    /// Days from 1 January of year 1 to the Unix epoch, 719162.
    /// </summary>
    static readonly int EpochDayNumber = DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;

    /// <summary>
    /// The invariant culture keeps the Gregorian calendar and plain digits, whatever culture the
    /// server runs in.
    /// </summary>
    static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

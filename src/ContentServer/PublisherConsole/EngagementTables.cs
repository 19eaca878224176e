using System.Globalization;
using System.Text.Json;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.PublisherConsole;

/// <summary>A chart as the page's script draws it: its kind, its x labels and one series per dataset.</summary>
public sealed record ChartData(string Type, IReadOnlyList<string> Labels, IReadOnlyList<ChartSeries> Datasets, bool Stacked = false);

public sealed record ChartSeries(string Label, IReadOnlyList<double> Data);

/// <summary>The engagement of one catalogue in one date range, as tables (for reading and CSV) and charts.</summary>
public sealed class EngagementTables
{
    public const int MaxDays = 366;

    // Buckets of the viewing-time distribution, in seconds (the last one open-ended).
    private static readonly (double From, string Label)[] TimeBuckets =
        [(0, "0–5 s"), (5, "5–15 s"), (15, "15–30 s"), (30, "30–60 s"), (60, "1–2 min"), (120, "2 min +")];

    // The chart keeps its legend readable; the tables keep every marker and content.
    private const int MaxSeries = 8;

    private EngagementTables(List<ConsoleTable> tables, Dictionary<string, ChartData> charts)
    {
        Tables = tables;
        Charts = charts;
    }

    public IReadOnlyList<ConsoleTable> Tables { get; }
    public IReadOnlyDictionary<string, ChartData> Charts { get; }

    /// <param name="first">the first day shown</param>
    /// <param name="last">the last day shown, included</param>
    public static EngagementTables Build(EngagementReport report, long configurationId, DateOnly first, DateOnly last)
    {
        var from = new DateTimeOffset(first.ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        var to = new DateTimeOffset(last.AddDays(1).ToDateTime(TimeOnly.MinValue), TimeSpan.Zero);
        var days = Enumerable.Range(0, last.DayNumber - first.DayNumber + 1).Select(first.AddDays).ToList();
        var tables = new List<ConsoleTable>();
        var charts = new Dictionary<string, ChartData>();

        var views = report.ViewsPerMarkerAndDay(configurationId, from, to);
        var perDay = views.GroupBy(v => v.Day).ToDictionary(g => g.Key, g => g.Sum(v => v.Views));
        tables.Add(new ConsoleTable("views-per-day", "Views per day", ["Day", "Views"],
            days.Select(d => new object?[] { Day(d), perDay.GetValueOrDefault(EpochDay(d)) }).ToList()));
        tables.Add(new ConsoleTable("views-per-marker", "Views per marker and day", ["Day", "Marker", "Views"],
            views.Select(v => new object?[] { Day(DateOnly.FromDayNumber(EpochDayNumber + (int)v.Day)), v.Marker, v.Views }).ToList()));
        var markerLines = views.GroupBy(v => v.Marker).OrderByDescending(g => g.Sum(v => v.Views)).Take(MaxSeries)
            .Select(g => new ChartSeries(g.Key, days.Select(d => (double)g.Where(v => v.Day == EpochDay(d)).Sum(v => v.Views)).ToList()));
        charts["views"] = new ChartData("line", days.Select(Day).ToList(),
            [new ChartSeries("All markers", days.Select(d => (double)perDay.GetValueOrDefault(EpochDay(d))).ToList()), .. markerLines]);

        var times = report.ViewTimes(configurationId, from, to).GroupBy(t => (t.ContentId, t.Content)).ToList();
        tables.Add(new ConsoleTable("view-time", "Viewing time per content", ["Content", "Timed views", "Total seconds", "Median seconds"],
            times.Select(g => new object?[] { g.Key.Content, g.Count(), Math.Round(g.Sum(t => t.Seconds), 1), Math.Round(Median(g.Select(t => t.Seconds)), 1) }).ToList()));
        charts["viewTime"] = new ChartData("bar", TimeBuckets.Select(b => b.Label).ToList(),
            times.OrderByDescending(g => g.Count()).Take(MaxSeries)
                .Select(g => new ChartSeries(g.Key.Content, TimeBuckets.Select((_, i) => (double)g.Count(t => Bucket(t.Seconds) == i)).ToList())).ToList());

        var likes = report.Likes(configurationId);
        tables.Add(new ConsoleTable("likes", "Likes per content", ["Content", "Likes"], likes.Select(l => new object?[] { l.Content, l.Likes }).ToList()));
        charts["likes"] = new ChartData("bar", likes.Select(l => l.Content).ToList(), [new ChartSeries("Likes", likes.Select(l => (double)l.Likes).ToList())]);

        var answers = Answers(report.ChecklistResults(configurationId, from, to));
        tables.Add(new ConsoleTable("checklist-answers", "Checklist answers per question", ["Checklist", "Question", "Answer", "Count"],
            answers.Select(a => new object?[] { a.Checklist, a.Question, a.Answer, a.Count }).ToList()));
        var questions = answers.Select(a => (a.Checklist, a.Question)).Distinct().ToList();
        charts["answers"] = new ChartData("bar", questions.Select(q => q.Question).ToList(),
            answers.Select(a => a.Answer).Distinct().Take(MaxSeries)
                .Select(answer => new ChartSeries(answer, questions.Select(q => (double)answers
                    .Where(a => a.Checklist == q.Checklist && a.Question == q.Question && a.Answer == answer).Sum(a => a.Count)).ToList())).ToList(),
            Stacked: true);

        return new EngagementTables(tables, charts);
    }

    private static List<(string Checklist, string Question, string Answer, int Count)> Answers(List<ChecklistResult> results)
    {
        var counts = new Dictionary<(string, string, string), int>();
        var order = new List<(string, string, string)>();
        foreach (var result in results)
        {
            foreach (var (question, answer) in ReadAnswers(result.Result))
            {
                var key = (result.Checklist, question, answer);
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
    private static IEnumerable<(string Question, string Answer)> ReadAnswers(string json)
    {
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

    private static int Bucket(double seconds)
    {
        var bucket = 0;
        while (bucket + 1 < TimeBuckets.Length && seconds >= TimeBuckets[bucket + 1].From)
        {
            bucket++;
        }
        return bucket;
    }

    private static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? 0 : sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2;
    }

    private static readonly int EpochDayNumber = DateOnly.FromDateTime(DateTime.UnixEpoch).DayNumber;

    private static long EpochDay(DateOnly day) => day.DayNumber - EpochDayNumber;

    private static string Day(DateOnly day) => day.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}

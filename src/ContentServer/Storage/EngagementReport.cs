namespace Mirebolt.ContentServer.Storage;

/// <summary>Views of one day (days counted from 1970-01-01, UTC), for a catalogue or one of its markers.</summary>
public sealed record DailyViews(string Marker, long Day, long Views);

/// <summary>One viewing time the app reported for a content.</summary>
public sealed record ContentViewTime(long ContentId, string Content, double Seconds);

/// <summary>A content's likes given in a range, and those it holds from before likes were dated.</summary>
public sealed record ContentLikes(long ContentId, string Content, long Likes, long Undated);

/// <summary>
/// A catalogue's engagement in a range summed up: views, signed-in readers, the devices of anonymous readers,
/// viewing seconds, likes given.
/// </summary>
public sealed record EngagementTotals(long Views, long Readers, long AnonymousDevices, double ViewSeconds, long Likes);

/// <summary>The answers one user sent for a checklist, as stored (a JSON list of {"q","a"}).</summary>
public sealed record ChecklistResult(string Checklist, string Result);

/// <summary>What the readers of a catalogue did, within a time range, for the publisher console.</summary>
public sealed class EngagementReport(ContentDatabase database)
{
    const long SecondsPerDay = 86_400;

    // A content's label in tables and charts: its marker, its type and its file or address.
    const string ContentLabel =
        "m.name || ' · ' || c.tipo || COALESCE(' · ' || c.media_path, ' · ' || c.url, ' · ' || k.title, '')";

    const string ContentJoin =
        "FROM contents c JOIN markers m ON m.id = c.marker_id LEFT JOIN checklists k ON k.id = c.checklist_id";

    /// <summary>Views per marker and day; sums over markers give the catalogue's line.</summary>
    public List<DailyViews> ViewsPerMarkerAndDay(long configurationId, DateTimeOffset from, DateTimeOffset to)
    {
        using var db = database.Connect();
        return db.Query(
            $"SELECT m.name, v.at / {SecondsPerDay} AS day, COUNT(*) FROM views v JOIN contents c ON c.id = v.content_id " +
            "JOIN markers m ON m.id = c.marker_id WHERE c.configuration_id = $c AND v.at >= $from AND v.at < $to " +
            "GROUP BY m.name, day ORDER BY day, m.name",
            r => new DailyViews(r.GetString(0), r.GetInt64(1), r.GetInt64(2)),
            ("$c", configurationId), ("$from", from.ToUnixTimeSeconds()), ("$to", to.ToUnixTimeSeconds()));
    }

    /// <summary>Views in the range per content id, for the contents that had any.</summary>
    public Dictionary<long, long> ViewsPerContent(long configurationId, DateTimeOffset from, DateTimeOffset to)
    {
        using var db = database.Connect();
        return db.Query(
            "SELECT v.content_id, COUNT(*) FROM views v JOIN contents c ON c.id = v.content_id " +
            "WHERE c.configuration_id = $c AND v.at >= $from AND v.at < $to GROUP BY v.content_id",
            r => (Id: r.GetInt64(0), Views: r.GetInt64(1)),
            ("$c", configurationId), ("$from", from.ToUnixTimeSeconds()), ("$to", to.ToUnixTimeSeconds())).ToDictionary(v => v.Id, v => v.Views);
    }

    public List<ContentViewTime> ViewTimes(long configurationId, DateTimeOffset from, DateTimeOffset to)
    {
        using var db = database.Connect();
        return db.Query(
            $"SELECT c.id, {ContentLabel}, t.seconds FROM view_times t JOIN contents c ON c.id = t.content_id " +
            "JOIN markers m ON m.id = c.marker_id LEFT JOIN checklists k ON k.id = c.checklist_id " +
            "WHERE c.configuration_id = $c AND t.at >= $from AND t.at < $to ORDER BY c.position, c.id, t.id",
            r => new ContentViewTime(r.GetInt64(0), r.GetString(1), r.GetDouble(2)),
            ("$c", configurationId), ("$from", from.ToUnixTimeSeconds()), ("$to", to.ToUnixTimeSeconds()));
    }

    /// <summary>Likes given in the range per content, beside the still-held likes given before likes carried a date.</summary>
    public List<ContentLikes> Likes(long configurationId, DateTimeOffset from, DateTimeOffset to)
    {
        using var db = database.Connect();
        return db.Query(
            $"SELECT c.id, {ContentLabel}, (SELECT COUNT(*) FROM likes l WHERE l.content_id = c.id AND l.liked_at >= $from AND l.liked_at < $to), " +
            $"(SELECT COUNT(*) FROM likes l WHERE l.content_id = c.id AND l.liked_at IS NULL) {ContentJoin} " +
            "WHERE c.configuration_id = $c ORDER BY c.position, c.id",
            r => new ContentLikes(r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)),
            ("$c", configurationId), ("$from", from.ToUnixTimeSeconds()), ("$to", to.ToUnixTimeSeconds()));
    }

    /// <summary>When likes started carrying their date; older likes are known only to be from before it.</summary>
    public DateTimeOffset LikesDatedFrom()
    {
        using var db = database.Connect();
        return DateTimeOffset.FromUnixTimeSeconds(Convert.ToInt64(db.Scalar("SELECT value FROM meta WHERE key = 'likes_dated_from'"),
            System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>The range summed up; readers are the distinct signed-in users who viewed something, devices the distinct anonymous ones.</summary>
    public EngagementTotals Totals(long configurationId, DateTimeOffset from, DateTimeOffset to)
    {
        const string Views = "FROM views v JOIN contents c ON c.id = v.content_id WHERE c.configuration_id = $c AND v.at >= $from AND v.at < $to";
        using var db = database.Connect();
        return db.Query(
            $"SELECT (SELECT COUNT(*) {Views}), (SELECT COUNT(DISTINCT v.email) {Views} AND v.email <> ''), " +
            $"(SELECT COUNT(DISTINCT v.device) {Views} AND v.email = '' AND v.device <> ''), " +
            "(SELECT COALESCE(SUM(t.seconds), 0) FROM view_times t JOIN contents c ON c.id = t.content_id " +
            "WHERE c.configuration_id = $c AND t.at >= $from AND t.at < $to), " +
            "(SELECT COUNT(*) FROM likes l JOIN contents c ON c.id = l.content_id " +
            "WHERE c.configuration_id = $c AND l.liked_at >= $from AND l.liked_at < $to)",
            r => new EngagementTotals(r.GetInt64(0), r.GetInt64(1), r.GetInt64(2), Convert.ToDouble(r.GetValue(3)), r.GetInt64(4)),
            ("$c", configurationId), ("$from", from.ToUnixTimeSeconds()), ("$to", to.ToUnixTimeSeconds()))[0];
    }

    public List<ChecklistResult> ChecklistResults(long configurationId, DateTimeOffset from, DateTimeOffset to)
    {
        using var db = database.Connect();
        return db.Query(
            "SELECT k.title, a.result FROM checklist_assignments a JOIN checklists k ON k.id = a.checklist_id " +
            "WHERE k.configuration_id = $c AND a.done = 1 AND a.result IS NOT NULL AND a.finished_at >= $from AND a.finished_at < $to " +
            "ORDER BY k.id, a.finished_at",
            r => new ChecklistResult(r.GetString(0), r.GetString(1)),
            ("$c", configurationId), ("$from", from.ToUnixTimeSeconds()), ("$to", to.ToUnixTimeSeconds()));
    }
}

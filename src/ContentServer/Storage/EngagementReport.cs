namespace Mirebolt.ContentServer.Storage;

/// <summary>Views of one day (days counted from 1970-01-01, UTC), for a catalogue or one of its markers.</summary>
public sealed record DailyViews(string Marker, long Day, long Views);

/// <summary>One viewing time the app reported for a content.</summary>
public sealed record ContentViewTime(long ContentId, string Content, double Seconds);

public sealed record ContentLikes(long ContentId, string Content, long Likes);

/// <summary>The answers one user sent for a checklist, as stored (a JSON list of {"q","a"}).</summary>
public sealed record ChecklistResult(string Checklist, string Result);

/// <summary>What the readers of a catalogue did, within a time range, for the publisher console.</summary>
public sealed class EngagementReport(ContentDatabase database)
{
    private const long SecondsPerDay = 86_400;

    // A content's label in tables and charts: its marker, its type and its file or address.
    private const string ContentLabel =
        "m.name || ' · ' || c.tipo || COALESCE(' · ' || c.media_path, ' · ' || c.url, ' · ' || k.title, '')";

    private const string ContentJoin =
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

    /// <summary>Likes held now by each content (a like has no date, so the range does not apply).</summary>
    public List<ContentLikes> Likes(long configurationId)
    {
        using var db = database.Connect();
        return db.Query(
            $"SELECT c.id, {ContentLabel}, (SELECT COUNT(*) FROM likes l WHERE l.content_id = c.id) {ContentJoin} " +
            "WHERE c.configuration_id = $c ORDER BY c.position, c.id",
            r => new ContentLikes(r.GetInt64(0), r.GetString(1), r.GetInt64(2)), ("$c", configurationId));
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

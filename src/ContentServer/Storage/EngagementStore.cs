/*
 * Records what readers do: views, viewing times and error reports are appended as rows, while a
 * like is a single row that SetLike inserts or deletes. Each method works on its own connection
 * and no state is held between calls. Times are stored as Unix seconds, which EngagementReport
 * relies on for its range filters and its division into days.
 */
namespace Mirebolt.ContentServer.Storage;

public sealed record ViewTime(long ContentId, double Seconds);

/// <summary>Views, viewing times, likes and the error reports the app sends.</summary>
public sealed class EngagementStore(ContentDatabase database)
{
    /// <param name="email">the signed-in reader, or empty</param>
    /// <param name="device">the app's random id of an anonymous reader's device, or empty</param>
    public void AddView(long contentId, string email, string device, DateTimeOffset at)
    {
        // Repeated views each add a row. Absent values must be empty strings, because
        // EngagementReport tells signed-in readers from anonymous devices by comparing email and
        // device with ''.
        using var db = database.Connect();
        db.Execute("INSERT INTO views (content_id, email, device, at) VALUES ($c, $e, $d, $at)",
            ("$c", contentId), ("$e", email), ("$d", device), ("$at", at.ToUnixTimeSeconds()));
    }

    public void AddViewTimes(IEnumerable<ViewTime> times, string email, DateTimeOffset at)
    {
        using var db = database.Connect();
        // The batch is stored whole or not at all: if an insert throws, Commit is skipped and
        // disposing db rolls the transaction back.
        db.Begin();
        foreach (var time in times)
        {
            db.Execute("INSERT INTO view_times (content_id, email, seconds, at) VALUES ($c, $e, $s, $at)",
                ("$c", time.ContentId), ("$e", email), ("$s", time.Seconds), ("$at", at.ToUnixTimeSeconds()));
        }
        db.Commit();
    }

    public double ViewSeconds(long contentId)
    {
        using var db = database.Connect();
        // A content without viewing times gives 0, and Convert accepts whichever numeric type the
        // driver returns for the sum.
        return Convert.ToDouble(db.Scalar("SELECT COALESCE(SUM(seconds), 0) FROM view_times WHERE content_id = $c", ("$c", contentId)));
    }

    public bool Likes(long userId, long contentId)
    {
        using var db = database.Connect();
        return db.Scalar("SELECT 1 FROM likes WHERE user_id = $u AND content_id = $c", ("$u", userId), ("$c", contentId)) is not null;
    }

    /// <param name="at">when the like was given; a like given again keeps its first date</param>
    public void SetLike(long userId, long contentId, bool liked, DateTimeOffset at)
    {
        using var db = database.Connect();
        // Both branches can be repeated without effect. Unliking deletes the date too, so a later
        // like starts with a new one.
        db.Execute(liked
                ? "INSERT INTO likes (user_id, content_id, liked_at) VALUES ($u, $c, $at) ON CONFLICT DO NOTHING"
                : "DELETE FROM likes WHERE user_id = $u AND content_id = $c",
            ("$u", userId), ("$c", contentId), ("$at", at.ToUnixTimeSeconds()));
    }

    public void AddErrorReport(long configurationId, string platform, string report, DateTimeOffset at)
    {
        using var db = database.Connect();
        db.Execute("INSERT INTO error_reports (configuration_id, platform, report, at) VALUES ($c, $p, $r, $at)",
            ("$c", configurationId), ("$p", platform), ("$r", report), ("$at", at.ToUnixTimeSeconds()));
    }

    public List<string> ErrorReports(long configurationId)
    {
        using var db = database.Connect();
        return db.Query("SELECT report FROM error_reports WHERE configuration_id = $c ORDER BY id", r => r.GetString(0), ("$c", configurationId));
    }
}

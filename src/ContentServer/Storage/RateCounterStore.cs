namespace Mirebolt.ContentServer.Storage;

/// <summary>One unit taken from a counter, to give back with <see cref="RateCounterStore.Give"/>.</summary>
public sealed record CounterTicket(string Scope, string Subject, long ExpiresAt, long Count);

/// <summary>
/// Counters over fixed windows, in the database so that they hold across restarts and processes. Taking a unit
/// is one statement, so concurrent requests can never take more than the limit between them.
/// </summary>
public sealed class RateCounterStore(ContentDatabase database)
{
    // Expired rows are swept now and then rather than on every call.
    const int TakesPerSweep = 1000;
    int _takes;

    /// <summary>
    /// Takes <paramref name="units"/> of the subject's counter in the scope, all or none; none (null) when they do not fit
    /// in what is left of the window's limit.
    /// </summary>
    public CounterTicket? TryTake(string scope, string subject, long limit, TimeSpan window, DateTimeOffset now, long units = 1)
    {
        if (units > limit)
        {
            return null;
        }
        var at = now.ToUnixTimeSeconds();
        using var db = database.Connect();
        if (Interlocked.Increment(ref _takes) % TakesPerSweep == 0)
        {
            db.Execute("DELETE FROM rate_counters WHERE expires_at <= $now", ("$now", at));
        }
        var taken = db.Query(
            "INSERT INTO rate_counters (scope, subject, expires_at, count) VALUES ($s, $k, $x, $n) " +
            "ON CONFLICT (scope, subject) DO UPDATE SET " +
            "expires_at = CASE WHEN rate_counters.expires_at <= $now THEN $x ELSE rate_counters.expires_at END, " +
            "count = CASE WHEN rate_counters.expires_at <= $now THEN $n ELSE rate_counters.count + $n END " +
            "WHERE rate_counters.expires_at <= $now OR rate_counters.count + $n <= $limit " +
            "RETURNING expires_at, count",
            r => (ExpiresAt: r.GetInt64(0), Count: r.GetInt64(1)),
            ("$s", scope), ("$k", subject), ("$x", at + (long)window.TotalSeconds), ("$now", at), ("$limit", limit), ("$n", units));
        return taken.Count == 0 ? null : new CounterTicket(scope, subject, taken[0].ExpiresAt, taken[0].Count);
    }

    /// <summary>When the subject's current window ends; none when it has no counter running.</summary>
    public DateTimeOffset? WindowEnd(string scope, string subject, DateTimeOffset now)
    {
        using var db = database.Connect();
        return db.Scalar("SELECT expires_at FROM rate_counters WHERE scope = $s AND subject = $k AND expires_at > $now",
            ("$s", scope), ("$k", subject), ("$now", now.ToUnixTimeSeconds())) is { } at
            ? DateTimeOffset.FromUnixTimeSeconds(Convert.ToInt64(at, System.Globalization.CultureInfo.InvariantCulture))
            : null;
    }

    /// <summary>Gives a unit back to the window it was taken from; a window that has ended since is left alone.</summary>
    public void Give(CounterTicket ticket)
    {
        using var db = database.Connect();
        db.Execute("UPDATE rate_counters SET count = count - 1 WHERE scope = $s AND subject = $k AND expires_at = $x AND count > 0",
            ("$s", ticket.Scope), ("$k", ticket.Subject), ("$x", ticket.ExpiresAt));
    }
}

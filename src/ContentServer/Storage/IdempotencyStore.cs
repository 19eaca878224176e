namespace Mirebolt.ContentServer.Storage;

/// <summary>The answer a write gave, kept to give again to a repeat of it.</summary>
public sealed record StoredAnswer(int Status, string? ContentType, byte[] Body);

/// <summary>What a claim on a write's key found: it is ours to run, already answered, or being run elsewhere.</summary>
public enum ClaimResult
{
    Claimed,
    Answered,
    Running,
}

/// <summary>
/// Writes by their Idempotency-Key, in the database so that every replica sees them. A key is claimed before its
/// write runs and holds the answer afterwards for a day; a claim whose answer never came (its process died) may be
/// taken over after a minute.
/// </summary>
public sealed class IdempotencyStore(ContentDatabase database, TimeProvider clock)
{
    public static readonly TimeSpan Lifetime = TimeSpan.FromHours(24);
    public static readonly TimeSpan ClaimLease = TimeSpan.FromMinutes(1);
    const int ClaimsPerSweep = 500;
    int _claims;

    public (ClaimResult Result, StoredAnswer? Answer) Claim(string key)
    {
        var now = clock.GetUtcNow().ToUnixTimeSeconds();
        var expired = now - (long)Lifetime.TotalSeconds;
        using var db = database.Connect();
        if (Interlocked.Increment(ref _claims) % ClaimsPerSweep == 0)
        {
            db.Execute("DELETE FROM idempotent_answers WHERE claimed_at < $expired", ("$expired", expired));
        }
        var claimed = db.Query(
            "INSERT INTO idempotent_answers (key, claimed_at) VALUES ($k, $now) " +
            "ON CONFLICT (key) DO UPDATE SET claimed_at = $now, status = NULL, content_type = NULL, body = NULL " +
            "WHERE idempotent_answers.claimed_at < $expired " +
            "OR (idempotent_answers.status IS NULL AND idempotent_answers.claimed_at < $abandoned) " +
            "RETURNING claimed_at",
            r => r.GetInt64(0), ("$k", key), ("$now", now), ("$expired", expired), ("$abandoned", now - (long)ClaimLease.TotalSeconds));
        if (claimed.Count > 0)
        {
            return (ClaimResult.Claimed, null);
        }
        var answer = db.Single("SELECT status, content_type, body FROM idempotent_answers WHERE key = $k AND status IS NOT NULL",
            r => new StoredAnswer(r.GetInt32(0), r.IsDBNull(1) ? null : r.GetString(1), r.IsDBNull(2) ? [] : (byte[])r.GetValue(2)),
            ("$k", key));
        return answer is null ? (ClaimResult.Running, null) : (ClaimResult.Answered, answer);
    }

    public void Answer(string key, StoredAnswer answer)
    {
        using var db = database.Connect();
        db.Execute("UPDATE idempotent_answers SET status = $s, content_type = $t, body = $b WHERE key = $k",
            ("$k", key), ("$s", answer.Status), ("$t", answer.ContentType), ("$b", answer.Body));
    }

    /// <summary>Gives a claim up, answer unknown, so that a repeat runs the write again.</summary>
    public void Release(string key)
    {
        using var db = database.Connect();
        db.Execute("DELETE FROM idempotent_answers WHERE key = $k AND status IS NULL", ("$k", key));
    }
}

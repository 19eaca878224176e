/*
 * Keeps messages as rows of the outbox table, storing their parts separately and joining them with
 * the inherited Format only when they are read.
 */
namespace Mirebolt.ContentServer.Storage;

/// <summary>The outbox of replicas: rows of the shared database, whichever replica wrote them.</summary>
public sealed class DatabaseOutbox(ContentDatabase database, TimeProvider clock) : Outbox
{
    public override void Write(string to, string subject, string body)
    {
        using var db = database.Connect();
        db.Execute("INSERT INTO outbox (at, recipient, subject, body) VALUES ($at, $to, $s, $b)",
            ("$at", clock.GetUtcNow().ToUnixTimeSeconds()), ("$to", to), ("$s", subject), ("$b", body));
    }

    public override IReadOnlyList<string> Messages()
    {
        using var db = database.Connect();
        // Ordering by id, not by at, separates messages written within the same second, since at
        // holds whole seconds.
        return db.Query("SELECT at, recipient, subject, body FROM outbox ORDER BY id",
            r => Format(DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(0)), r.GetString(1), r.GetString(2), r.GetString(3)));
    }
}

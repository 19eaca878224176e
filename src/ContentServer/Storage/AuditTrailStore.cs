namespace Mirebolt.ContentServer.Storage;

/// <summary>One thing a publisher did in the console: who, what, on which catalogue (if any), when and from where.</summary>
public sealed record AuditEntry(DateTimeOffset At, string Who, string Action, string? Catalogue, string Address);

/// <summary>
/// The console's audit trail. Rows name the publisher and the catalogue by e-mail and slug rather than by id, so they
/// outlive the account or catalogue they speak of.
/// </summary>
public sealed class AuditTrailStore(ContentDatabase database)
{
    const string Select = "SELECT at, who, action, catalogue, address FROM audit_trail";

    /// <param name="organisationId">the organisation the publisher acted in, which lists the row among its own</param>
    public void Add(AuditEntry entry, long? organisationId)
    {
        using var db = database.Connect();
        db.Execute("INSERT INTO audit_trail (at, who, action, catalogue, address, organisation_id) VALUES ($at, $who, $action, $catalogue, $address, $o)",
            ("$at", entry.At.ToUnixTimeSeconds()), ("$who", entry.Who), ("$action", entry.Action), ("$catalogue", entry.Catalogue),
            ("$address", entry.Address), ("$o", organisationId));
    }

    /// <summary>An organisation's rows, newest first.</summary>
    public List<AuditEntry> ForOrganisation(long organisationId, int limit)
    {
        using var db = database.Connect();
        return db.Query($"{Select} WHERE organisation_id = $o ORDER BY at DESC, id DESC LIMIT $n", Read, ("$o", organisationId), ("$n", limit));
    }

    /// <summary>A catalogue's rows, newest first.</summary>
    public List<AuditEntry> ForCatalogue(string slug, int limit)
    {
        using var db = database.Connect();
        return db.Query($"{Select} WHERE catalogue = $s ORDER BY at DESC, id DESC LIMIT $n", Read, ("$s", slug), ("$n", limit));
    }

    /// <summary>One publisher's rows, newest first.</summary>
    public List<AuditEntry> ByPublisher(string email, int limit)
    {
        using var db = database.Connect();
        return db.Query($"{Select} WHERE who = $w ORDER BY at DESC, id DESC LIMIT $n", Read, ("$w", email), ("$n", limit));
    }

    static AuditEntry Read(System.Data.Common.DbDataReader r) =>
        new(DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(0)), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3), r.GetString(4));
}

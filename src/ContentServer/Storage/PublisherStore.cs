namespace Mirebolt.ContentServer.Storage;

public sealed record PublisherRecord(long Id, string Email, string PasswordHash);

/// <summary>A signed-in console session: its publisher and the token every form of that session carries.</summary>
public sealed record PublisherSession(PublisherRecord Publisher, string FormToken);

/// <summary>An open console session as its account's page lists it; the token itself is never kept.</summary>
public sealed record OpenSession(string TokenHash, DateTimeOffset StartedAt, DateTimeOffset ExpiresAt, string Address);

/// <summary>Publisher accounts of the console, the catalogues given to each, and their sessions (kept only as hashes).</summary>
public sealed class PublisherStore(ContentDatabase database)
{
    /// <summary>Adds the publisher, or gives an existing one the new password.</summary>
    public long Upsert(string email, string passwordHash, DateTimeOffset now)
    {
        using var db = database.Connect();
        db.Begin();
        db.Execute("INSERT INTO publishers (email, password_hash, created_at) VALUES ($e, $h, $at) " +
                   "ON CONFLICT (email) DO UPDATE SET password_hash = excluded.password_hash",
            ("$e", email), ("$h", passwordHash), ("$at", now.ToUnixTimeSeconds()));
        var id = (long)db.Scalar("SELECT id FROM publishers WHERE email = CAST($e AS CITEXT)", ("$e", email))!;
        // A new password ends every open session of the account.
        db.Execute("DELETE FROM publisher_sessions WHERE publisher_id = $p", ("$p", id));
        db.Commit();
        return id;
    }

    public PublisherRecord? ByEmail(string email)
    {
        using var db = database.Connect();
        return db.Single("SELECT id, email, password_hash FROM publishers WHERE email = CAST($e AS CITEXT)",
            r => new PublisherRecord(r.GetInt64(0), r.GetString(1), r.GetString(2)), ("$e", email));
    }

    public void Grant(long publisherId, long configurationId)
    {
        using var db = database.Connect();
        db.Execute("INSERT INTO publisher_catalogues (publisher_id, configuration_id) VALUES ($p, $c) ON CONFLICT DO NOTHING",
            ("$p", publisherId), ("$c", configurationId));
    }

    /// <summary>
    /// Claims a slug for the publisher before anything of their catalogue is written, in one statement on a unique
    /// key, so two publishers uploading the same new slug at once cannot both own it. True when the slug is theirs:
    /// new and now claimed by them, or a catalogue they were given.
    /// </summary>
    public bool TryClaim(long publisherId, string slug)
    {
        using var db = database.Connect();
        db.Begin();
        db.Execute("INSERT INTO slug_claims (slug, publisher_id) VALUES ($s, $p) ON CONFLICT (slug) DO NOTHING", ("$s", slug), ("$p", publisherId));
        var claimedBy = Convert.ToInt64(db.Scalar("SELECT publisher_id FROM slug_claims WHERE slug = $s", ("$s", slug)), System.Globalization.CultureInfo.InvariantCulture);
        var existing = db.Scalar("SELECT id FROM configurations WHERE slug = $s", ("$s", slug));
        var theirs = existing is null
            ? claimedBy == publisherId
            : db.Scalar("SELECT 1 FROM publisher_catalogues WHERE publisher_id = $p AND configuration_id = $c",
                ("$p", publisherId), ("$c", existing)) is not null;
        if (theirs)
        {
            db.Commit();
        }
        return theirs;
    }

    public bool IsGranted(long publisherId, long configurationId)
    {
        using var db = database.Connect();
        return db.Scalar("SELECT 1 FROM publisher_catalogues WHERE publisher_id = $p AND configuration_id = $c",
            ("$p", publisherId), ("$c", configurationId)) is not null;
    }

    public List<long> GrantedConfigurations(long publisherId)
    {
        using var db = database.Connect();
        return db.Query("SELECT configuration_id FROM publisher_catalogues WHERE publisher_id = $p", r => r.GetInt64(0), ("$p", publisherId));
    }

    public void AddSession(string tokenHash, long publisherId, string formToken, DateTimeOffset now, DateTimeOffset expires, string address)
    {
        using var db = database.Connect();
        db.Execute("DELETE FROM publisher_sessions WHERE expires_at <= $now", ("$now", now.ToUnixTimeSeconds()));
        db.Execute("INSERT INTO publisher_sessions (token_hash, publisher_id, form_token, expires_at, started_at, address) " +
                   "VALUES ($h, $p, $f, $x, $at, $a)",
            ("$h", tokenHash), ("$p", publisherId), ("$f", formToken), ("$x", expires.ToUnixTimeSeconds()), ("$at", now.ToUnixTimeSeconds()),
            ("$a", address));
    }

    public List<OpenSession> OpenSessions(long publisherId, DateTimeOffset now)
    {
        using var db = database.Connect();
        return db.Query("SELECT token_hash, started_at, expires_at, address FROM publisher_sessions WHERE publisher_id = $p AND expires_at > $now " +
                        "ORDER BY started_at DESC",
            r => new OpenSession(r.GetString(0), DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(1)), DateTimeOffset.FromUnixTimeSeconds(r.GetInt64(2)),
                r.GetString(3)),
            ("$p", publisherId), ("$now", now.ToUnixTimeSeconds()));
    }

    /// <summary>Ends every session of the account.</summary>
    public void EndSessions(long publisherId)
    {
        using var db = database.Connect();
        db.Execute("DELETE FROM publisher_sessions WHERE publisher_id = $p", ("$p", publisherId));
    }

    /// <summary>A new password, which ends every other session of the account: whoever knew the old one is out.</summary>
    public void ChangePassword(long publisherId, string passwordHash, string keptTokenHash)
    {
        using var db = database.Connect();
        db.Begin();
        db.Execute("UPDATE publishers SET password_hash = $h WHERE id = $p", ("$h", passwordHash), ("$p", publisherId));
        db.Execute("DELETE FROM publisher_sessions WHERE publisher_id = $p AND token_hash <> $k", ("$p", publisherId), ("$k", keptTokenHash));
        db.Commit();
    }

    public PublisherSession? Session(string tokenHash, DateTimeOffset now)
    {
        using var db = database.Connect();
        return db.Single(
            "SELECT p.id, p.email, p.password_hash, s.form_token FROM publisher_sessions s JOIN publishers p ON p.id = s.publisher_id " +
            "WHERE s.token_hash = $h AND s.expires_at > $now",
            r => new PublisherSession(new PublisherRecord(r.GetInt64(0), r.GetString(1), r.GetString(2)), r.GetString(3)),
            ("$h", tokenHash), ("$now", now.ToUnixTimeSeconds()));
    }

    public void EndSession(string tokenHash)
    {
        using var db = database.Connect();
        db.Execute("DELETE FROM publisher_sessions WHERE token_hash = $h", ("$h", tokenHash));
    }
}

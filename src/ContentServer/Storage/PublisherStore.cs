using Mirebolt.ContentServer.PublisherConsole;

namespace Mirebolt.ContentServer.Storage;

/// <param name="OrganisationId">none once removed from their organisation: such an account cannot sign in</param>
public sealed record PublisherRecord(long Id, string Email, string PasswordHash, long? OrganisationId, ConsoleRole Role);

/// <summary>A signed-in console session: its publisher and the token every form of that session carries.</summary>
public sealed record PublisherSession(PublisherRecord Publisher, string FormToken);

/// <summary>An open console session as its account's page lists it; the token itself is never kept.</summary>
public sealed record OpenSession(string TokenHash, DateTimeOffset StartedAt, DateTimeOffset ExpiresAt, string Address);

/// <summary>
/// Publisher accounts of the console and their sessions (kept only as hashes). Catalogues are given to an
/// organisation: a publisher has those of the organisation they belong to.
/// </summary>
public sealed class PublisherStore(ContentDatabase database)
{
    internal const string Columns = "id, email, password_hash, organisation_id, role";

    /// <summary>
    /// Adds the publisher as the owner of a new organisation, or gives an existing one the new password (and a new
    /// organisation of their own when they were removed from theirs).
    /// </summary>
    public long Upsert(string email, string passwordHash, DateTimeOffset now)
    {
        using var db = database.Connect();
        db.Begin();
        db.Execute("INSERT INTO publishers (email, password_hash, created_at) VALUES ($e, $h, $at) " +
                   "ON CONFLICT (email) DO UPDATE SET password_hash = excluded.password_hash",
            ("$e", email), ("$h", passwordHash), ("$at", now.ToUnixTimeSeconds()));
        var id = (long)db.Scalar("SELECT id FROM publishers WHERE email = CAST($e AS CITEXT)", ("$e", email))!;
        if (db.Scalar("SELECT organisation_id FROM publishers WHERE id = $p", ("$p", id)) is null)
        {
            var organisation = db.Insert("INSERT INTO organisations (name, created_at) VALUES ($n, $at)", ("$n", email), ("$at", now.ToUnixTimeSeconds()));
            db.Execute("UPDATE publishers SET organisation_id = $o, role = $r WHERE id = $p",
                ("$o", organisation), ("$r", ConsoleRoles.Name(ConsoleRole.Owner)), ("$p", id));
        }
        // A new password ends every open session of the account.
        db.Execute("DELETE FROM publisher_sessions WHERE publisher_id = $p", ("$p", id));
        db.Commit();
        return id;
    }

    public PublisherRecord? ByEmail(string email)
    {
        using var db = database.Connect();
        return db.Single($"SELECT {Columns} FROM publishers WHERE email = CAST($e AS CITEXT)", Read, ("$e", email));
    }

    internal static PublisherRecord Read(System.Data.Common.DbDataReader r) =>
        new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.IsDBNull(3) ? null : r.GetInt64(3), ConsoleRoles.Parse(r.GetString(4)));

    /// <summary>Gives the catalogue to the publisher's organisation.</summary>
    public void Grant(long publisherId, long configurationId)
    {
        using var db = database.Connect();
        db.Execute("INSERT INTO organisation_catalogues (organisation_id, configuration_id) " +
                   "SELECT organisation_id, $c FROM publishers WHERE id = $p AND organisation_id IS NOT NULL ON CONFLICT DO NOTHING",
            ("$p", publisherId), ("$c", configurationId));
    }

    // The catalogues of a publisher's organisation.
    const string Granted = "SELECT oc.configuration_id FROM organisation_catalogues oc " +
                                   "JOIN publishers p ON p.organisation_id = oc.organisation_id WHERE p.id = $p";

    /// <summary>
    /// Claims a slug for the publisher before anything of their catalogue is written, in one statement on a unique
    /// key, so two publishers uploading the same new slug at once cannot both own it. True when the slug is theirs:
    /// new and now claimed by them or someone of their organisation, or a catalogue of their organisation.
    /// </summary>
    public bool TryClaim(long publisherId, string slug)
    {
        using var db = database.Connect();
        db.Begin();
        db.Execute("INSERT INTO slug_claims (slug, publisher_id) VALUES ($s, $p) ON CONFLICT (slug) DO NOTHING", ("$s", slug), ("$p", publisherId));
        var existing = db.Scalar("SELECT id FROM configurations WHERE slug = $s", ("$s", slug));
        var theirs = existing is null
            ? db.Scalar("SELECT 1 FROM slug_claims s JOIN publishers claimant ON claimant.id = s.publisher_id " +
                        "JOIN publishers p ON p.id = $p WHERE s.slug = $s AND (claimant.id = p.id OR claimant.organisation_id = p.organisation_id)",
                ("$s", slug), ("$p", publisherId)) is not null
            : db.Scalar(Granted + " AND oc.configuration_id = $c", ("$p", publisherId), ("$c", existing)) is not null;
        if (theirs)
        {
            db.Commit();
        }
        return theirs;
    }

    public bool IsGranted(long publisherId, long configurationId)
    {
        using var db = database.Connect();
        return db.Scalar(Granted + " AND oc.configuration_id = $c", ("$p", publisherId), ("$c", configurationId)) is not null;
    }

    public List<long> GrantedConfigurations(long publisherId)
    {
        using var db = database.Connect();
        return db.Query(Granted, r => r.GetInt64(0), ("$p", publisherId));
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

    /// <summary>A new password from a reset: every session of the account ends, and every other reset link with them.</summary>
    public void ResetPassword(long publisherId, string passwordHash)
    {
        using var db = database.Connect();
        db.Begin();
        db.Execute("UPDATE publishers SET password_hash = $h WHERE id = $p", ("$h", passwordHash), ("$p", publisherId));
        db.Execute("DELETE FROM publisher_sessions WHERE publisher_id = $p", ("$p", publisherId));
        db.Execute("DELETE FROM publisher_resets WHERE publisher_id = $p", ("$p", publisherId));
        db.Commit();
    }

    public void AddReset(string tokenHash, long publisherId, DateTimeOffset expires)
    {
        using var db = database.Connect();
        db.Execute("INSERT INTO publisher_resets (token_hash, publisher_id, expires_at) VALUES ($h, $p, $x)",
            ("$h", tokenHash), ("$p", publisherId), ("$x", expires.ToUnixTimeSeconds()));
    }

    /// <summary>The account of a reset link still valid, which it uses up.</summary>
    public PublisherRecord? TakeReset(string tokenHash, DateTimeOffset now)
    {
        using var db = database.Connect();
        var id = db.Scalar("DELETE FROM publisher_resets WHERE token_hash = $h AND expires_at > $now RETURNING publisher_id",
            ("$h", tokenHash), ("$now", now.ToUnixTimeSeconds()));
        return id is null ? null : db.Single($"SELECT {Columns} FROM publishers WHERE id = $p", Read, ("$p", id));
    }

    /// <summary>Whether a reset link is still valid, without using it up.</summary>
    public bool ResetIsValid(string tokenHash, DateTimeOffset now)
    {
        using var db = database.Connect();
        return db.Scalar("SELECT 1 FROM publisher_resets WHERE token_hash = $h AND expires_at > $now", ("$h", tokenHash), ("$now", now.ToUnixTimeSeconds())) is not null;
    }

    /// <summary>A session of an account that still belongs to an organisation.</summary>
    public PublisherSession? Session(string tokenHash, DateTimeOffset now)
    {
        using var db = database.Connect();
        return db.Single(
            "SELECT p.id, p.email, p.password_hash, p.organisation_id, p.role, s.form_token FROM publisher_sessions s JOIN publishers p ON p.id = s.publisher_id " +
            "WHERE s.token_hash = $h AND s.expires_at > $now AND p.organisation_id IS NOT NULL",
            r => new PublisherSession(Read(r), r.GetString(5)),
            ("$h", tokenHash), ("$now", now.ToUnixTimeSeconds()));
    }

    public void EndSession(string tokenHash)
    {
        using var db = database.Connect();
        db.Execute("DELETE FROM publisher_sessions WHERE token_hash = $h", ("$h", tokenHash));
    }
}

using System.Data.Common;

namespace Mirebolt.ContentServer.Storage;

public sealed record UserRecord(long Id, string Email, string Username, string PasswordHash);

public sealed record NewUser(string Username, string Email, string PasswordHash, string Cognome, string Nome, string Citta, string Telefono);

/// <summary>Users, their sessions and their recovery links; tokens are kept only as hashes.</summary>
/// <remarks>
/// E-mails and usernames compare without case: the columns are NOCASE in SQLite and CITEXT in PostgreSQL, and a
/// value compared with them is cast to CITEXT (to SQLite that names plain text, so the column's NOCASE holds).
/// </remarks>
public sealed class AccountStore(ContentDatabase database)
{
    public UserRecord? UserByEmail(string email)
    {
        using var db = database.Connect();
        return db.Single("SELECT id, email, username, password_hash FROM users WHERE email = CAST($e AS CITEXT)", ReadUser, ("$e", email));
    }

    public bool UsernameTaken(string username)
    {
        using var db = database.Connect();
        return db.Scalar("SELECT 1 FROM users WHERE username = CAST($u AS CITEXT)", ("$u", username)) is not null;
    }

    public bool EmailTaken(string email)
    {
        using var db = database.Connect();
        return db.Scalar("SELECT 1 FROM users WHERE email = CAST($e AS CITEXT)", ("$e", email)) is not null;
    }

    /// <returns>False when the username or the e-mail is taken.</returns>
    public bool TryAddUser(NewUser user, DateTimeOffset now)
    {
        using var db = database.Connect();
        try
        {
            db.Execute("INSERT INTO users (email, username, password_hash, cognome, nome, citta, telefono, created_at) " +
                       "VALUES ($e, $u, $p, $c, $n, $ci, $t, $at)",
                ("$e", user.Email), ("$u", user.Username), ("$p", user.PasswordHash), ("$c", user.Cognome), ("$n", user.Nome),
                ("$ci", user.Citta), ("$t", user.Telefono), ("$at", now.ToUnixTimeSeconds()));
            return true;
        }
        catch (DbException e) when (database.IsUniqueViolation(e))
        {
            return false;
        }
    }

    public void SetPassword(long userId, string passwordHash)
    {
        using var db = database.Connect();
        db.Begin();
        db.Execute("UPDATE users SET password_hash = $p WHERE id = $id", ("$p", passwordHash), ("$id", userId));
        // A new password ends every open session and every other recovery link.
        db.Execute("DELETE FROM sessions WHERE user_id = $id", ("$id", userId));
        db.Execute("DELETE FROM recoveries WHERE user_id = $id", ("$id", userId));
        db.Commit();
    }

    public void AddSession(string tokenHash, long userId, DateTimeOffset now, DateTimeOffset expires)
    {
        using var db = database.Connect();
        db.Execute("DELETE FROM sessions WHERE expires_at <= $now", ("$now", now.ToUnixTimeSeconds()));
        db.Execute("INSERT INTO sessions (token_hash, user_id, created_at, expires_at) VALUES ($h, $u, $c, $x)",
            ("$h", tokenHash), ("$u", userId), ("$c", now.ToUnixTimeSeconds()), ("$x", expires.ToUnixTimeSeconds()));
    }

    public void RevokeSessions(IEnumerable<string> tokenHashes)
    {
        using var db = database.Connect();
        foreach (var hash in tokenHashes)
        {
            db.Execute("DELETE FROM sessions WHERE token_hash = $h", ("$h", hash));
        }
    }

    /// <summary>The user of a session that has not expired, or none.</summary>
    public UserRecord? SessionUser(string tokenHash, DateTimeOffset now)
    {
        using var db = database.Connect();
        return db.Single(
            "SELECT u.id, u.email, u.username, u.password_hash FROM sessions s JOIN users u ON u.id = s.user_id " +
            "WHERE s.token_hash = $h AND s.expires_at > $now",
            ReadUser, ("$h", tokenHash), ("$now", now.ToUnixTimeSeconds()));
    }

    public void AddRecovery(string tokenHash, long userId, DateTimeOffset expires)
    {
        using var db = database.Connect();
        db.Execute("INSERT INTO recoveries (token_hash, user_id, expires_at) VALUES ($h, $u, $x)",
            ("$h", tokenHash), ("$u", userId), ("$x", expires.ToUnixTimeSeconds()));
    }

    /// <summary>The user of a recovery link that has not expired, or none.</summary>
    public long? RecoveryUser(string tokenHash, DateTimeOffset now)
    {
        using var db = database.Connect();
        return (long?)db.Scalar("SELECT user_id FROM recoveries WHERE token_hash = $h AND expires_at > $now",
            ("$h", tokenHash), ("$now", now.ToUnixTimeSeconds()));
    }

    static UserRecord ReadUser(DbDataReader r) => new(r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetString(3));
}

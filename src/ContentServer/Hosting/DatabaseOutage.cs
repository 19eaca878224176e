using Microsoft.Data.Sqlite;
using Npgsql;

namespace Mirebolt.ContentServer.Hosting;

/// <summary>
/// Failures that say the database cannot be reached or is going away, rather than that a statement is wrong: the
/// request may succeed again shortly, so its caller hears 503 with Retry-After instead of a server error.
/// </summary>
public static class DatabaseOutage
{
    public const int RetryAfterSeconds = 2;
    public const string Message = "Servizio non disponibile: riprova tra poco";

    public static bool Is(Exception? e) => e switch
    {
        null => false,
        // 08: connection exceptions; 57P: shutdown, crash, cannot connect now; 53300: too many connections.
        PostgresException p => p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("57P", StringComparison.Ordinal)
                               || p.SqlState == "53300",
        NpgsqlException => true,
        SqliteException s => s.SqliteErrorCode is 5 or 6,   // busy, locked: another process holds the file
        TimeoutException => Is(e.InnerException) || e.Source == "Npgsql",
        _ => Is(e.InnerException),
    };
}

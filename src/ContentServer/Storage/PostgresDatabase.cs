using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Mirebolt.ContentServer.Hosting;
using Npgsql;

namespace Mirebolt.ContentServer.Storage;

/// <summary>
/// A PostgreSQL database shared by any number of server replicas. The schema is migrated at start under an
/// advisory lock, so replicas started together migrate it once.
/// </summary>
public sealed partial class PostgresDatabase : ContentDatabase
{
    // The statements are constants or built from a few shapes, so their translations are kept.
    static readonly ConcurrentDictionary<string, string> Names = new(StringComparer.Ordinal);

    const string UniqueViolation = "23505";
    const string MigrationLock = "schema-migration";
    NpgsqlDataSource _dataSource;

    public PostgresDatabase(string connectionString)
    {
        _dataSource = NpgsqlDataSource.Create(connectionString);
        Migrate();
        // A data source learns the database's types on its first connection, before the migration made citext.
        _dataSource.Dispose();
        _dataSource = NpgsqlDataSource.Create(connectionString);
    }

    public override Db Connect() => new(_dataSource.OpenConnection(), NpgsqlNames);

    public override bool IsUniqueViolation(DbException e) => e is PostgresException { SqlState: UniqueViolation };

    public override void Exclusively(string name, Action action)
    {
        // A session-level lock: PostgreSQL releases it by itself should this process die while holding it.
        using var connection = _dataSource.OpenConnection();
        using var db = new Db(connection, NpgsqlNames);
        db.Scalar("SELECT pg_advisory_lock($k)", ("$k", LockKey(name)));
        try
        {
            action();
        }
        finally
        {
            db.Scalar("SELECT pg_advisory_unlock($k)", ("$k", LockKey(name)));
        }
    }

    public override MediaStore OpenMedia(ServerOptions options) => new DatabaseMediaStore(this);

    public override Outbox OpenOutbox(ServerOptions options) => new DatabaseOutbox(this, options.Clock);

    public override void Dispose() => _dataSource.Dispose();

    void Migrate() => Exclusively(MigrationLock, () =>
    {
        using var db = Connect();
        db.Execute("CREATE TABLE IF NOT EXISTS schema_version (version INTEGER NOT NULL)");
        var version = Convert.ToInt32(db.Scalar("SELECT COALESCE(MAX(version), 0) FROM schema_version"));
        for (var step = version; step < PostgresSchema.Migrations.Count; step++)
        {
            db.Begin();
            db.Execute(PostgresSchema.Migrations[step]);
            db.Execute("DELETE FROM schema_version");
            db.Execute("INSERT INTO schema_version (version) VALUES ($v)", ("$v", step + 1));
            db.Commit();
        }
    });

    /// <summary>Npgsql names parameters "@name": "$name" becomes that (our statements hold no dollar quoting).</summary>
    static string NpgsqlNames(string sql) => Names.GetOrAdd(sql, s => DollarName().Replace(s, "@$1"));

    [GeneratedRegex(@"\$([A-Za-z_][A-Za-z0-9_]*)")]
    private static partial Regex DollarName();

    static long LockKey(string name) =>
        BinaryPrimitives.ReadInt64BigEndian(SHA256.HashData(Encoding.UTF8.GetBytes("mirebolt:" + name)));
}

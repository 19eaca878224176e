using System.Data.Common;
using Microsoft.Data.Sqlite;
using Mirebolt.ContentServer.Hosting;

namespace Mirebolt.ContentServer.Storage;

/// <summary>The embedded default: one SQLite file, with the media and the outbox in folders beside it.</summary>
public sealed class SqliteDatabase : ContentDatabase
{
    const int ConstraintError = 19;
    static readonly Lock ExclusiveLock = new();
    readonly string _connectionString;

    public SqliteDatabase(string file)
    {
        PrivateFiles.Folder(Path.GetDirectoryName(Path.GetFullPath(file))!);
        if (!File.Exists(file))
        {
            // Made by us first, so SQLite's own files (WAL, shared memory) take its private mode.
            try
            {
                PrivateFiles.Create(file).Dispose();
            }
            catch (IOException) when (File.Exists(file))
            {
                // another server starting on the same folder made it a moment before
            }
        }
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = file,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        Migrate();
        foreach (var own in new[] { file, file + "-wal", file + "-shm" })
        {
            PrivateFiles.Tighten(own);
        }
    }

    public override Db Connect() => new(Open());

    public override bool IsUniqueViolation(DbException e) => e is SqliteException { SqliteErrorCode: ConstraintError };

    // One file has one server process writing it; the lock keeps the callers of this process apart.
    public override void Exclusively(string name, Action action)
    {
        lock (ExclusiveLock)
        {
            action();
        }
    }

    public override MediaStore OpenMedia(ServerOptions options) => new FolderMediaStore(options.MediaFolder);

    public override Outbox OpenOutbox(ServerOptions options) => new FolderOutbox(options.OutboxFolder, options.Clock);

    public override void Dispose()
    {
        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    SqliteConnection Open()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        // Per connection: foreign keys are off by default, and concurrent writers wait instead of failing.
        Execute(connection, "PRAGMA foreign_keys = ON; PRAGMA busy_timeout = 10000;");
        return connection;
    }

    void Migrate()
    {
        using var connection = Open();
        Execute(connection, "PRAGMA journal_mode = WAL;");
        while (true)
        {
            // The version is read inside the write transaction, so a second process starting now waits and then skips the step.
            using var transaction = connection.BeginTransaction(deferred: false);
            var step = Convert.ToInt32(Scalar(connection, "PRAGMA user_version;", transaction));
            if (step >= SqliteSchema.Migrations.Count)
            {
                return;
            }
            Execute(connection, SqliteSchema.Migrations[step], transaction);
            Execute(connection, $"PRAGMA user_version = {step + 1};", transaction);
            transaction.Commit();
        }
    }

    static void Execute(SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        command.ExecuteNonQuery();
    }

    static object? Scalar(SqliteConnection connection, string sql, SqliteTransaction transaction)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command.ExecuteScalar();
    }
}

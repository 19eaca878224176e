using System.Data.Common;
using Mirebolt.ContentServer.Hosting;

namespace Mirebolt.ContentServer.Storage;

/// <summary>
/// Where the server keeps its state: an SQLite file beside the media folder (the default), or a PostgreSQL
/// database that several replicas share, media and outbox included. The stores speak SQL both understand.
/// </summary>
public abstract class ContentDatabase : IDisposable
{
    /// <summary>PostgreSQL when the options name a connection string, otherwise the data folder's SQLite file.</summary>
    public static ContentDatabase Open(ServerOptions options) =>
        options.Database is { Length: > 0 } connectionString
            ? new PostgresDatabase(connectionString)
            : new SqliteDatabase(options.DatabaseFile);

    public abstract Db Connect();

    /// <summary>Whether a statement failed on a UNIQUE or PRIMARY KEY constraint.</summary>
    public abstract bool IsUniqueViolation(DbException e);

    /// <summary>Runs an action while no other server process sharing this database runs one under the same name.</summary>
    public abstract void Exclusively(string name, Action action);

    public abstract MediaStore OpenMedia(ServerOptions options);

    public abstract Outbox OpenOutbox(ServerOptions options);

    public abstract void Dispose();
}

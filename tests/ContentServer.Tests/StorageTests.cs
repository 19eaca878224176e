using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Tests;

/// <summary>What replicas sharing one database rely on, on whichever backend the run uses.</summary>
public sealed class StorageTests : IDisposable
{
    private const int Replicas = 4;
    private readonly TestDatabase _database = TestDatabase.Create();
    private readonly string _folder = Directory.CreateTempSubdirectory("mirebolt-storage-tests-").FullName;

    private ServerOptions Options => new() { DataFolder = _folder, Database = _database.ConnectionString };

    [Fact]
    public void Open_SeveralServersAtOnce_MigrateOnceToTheLatestVersion()
    {
        var databases = Enumerable.Range(0, Replicas).AsParallel().WithDegreeOfParallelism(Replicas)
            .Select(_ => ContentDatabase.Open(Options)).ToList();
        try
        {
            using var db = databases[0].Connect();
            var (version, latest) = TestDatabase.OnPostgres
                ? (Convert.ToInt32(db.Scalar("SELECT version FROM schema_version")), PostgresSchema.Migrations.Count)
                : (Convert.ToInt32(db.Scalar("PRAGMA user_version")), SqliteSchema.Migrations.Count);
            Assert.Equal(latest, version);
            Assert.Equal(0L, Convert.ToInt64(db.Scalar("SELECT COUNT(*) FROM configurations")));
        }
        finally
        {
            databases.ForEach(d => d.Dispose());
        }
    }

    [Fact]
    public void Exclusively_FromTwoServers_NeverOverlaps()
    {
        using var first = ContentDatabase.Open(Options);
        using var second = ContentDatabase.Open(Options);
        var inside = 0;
        var most = 0;
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => (i % 2 == 0 ? first : second).Exclusively("test", () =>
        {
            var now = Interlocked.Increment(ref inside);
            InterlockedMax(ref most, now);
            Thread.Sleep(20);
            Interlocked.Decrement(ref inside);
        }));

        Assert.Equal(1, most);
    }

    public void Dispose()
    {
        _database.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}

/*
 * Checks the database layer below the servers: opening and migrating it from several instances at
 * once, a lock that holds between them, and the upgrade of publishers into organisations. Each
 * test gets a new database and folder, and every open within it uses the same connection string
 * and folder, so the instances really share their data. Where SQLite and PostgreSQL differ, as in
 * how the schema version is kept, the test picks its SQL by the backend in use.
 */
using Mirebolt.ContentServer.Hosting;
using Mirebolt.ContentServer.Storage;

namespace Mirebolt.ContentServer.Tests;

/// <summary>What replicas sharing one database rely on, on whichever backend the run uses.</summary>
public sealed class StorageTests : IDisposable
{
    const int Replicas = 4;
    readonly TestDatabase _database = TestDatabase.Create();
    readonly string _folder = Directory.CreateTempSubdirectory("mirebolt-storage-tests-").FullName;

    ServerOptions Options => new() { DataFolder = _folder, Database = _database.ConnectionString };

    [Fact]
    public void Open_SeveralServersAtOnce_MigrateOnceToTheLatestVersion()
    {
        // Four opens run in parallel on an empty database, so they compete for the migrations.
        // ToList forces them all to finish before anything is checked.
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
        // Even rounds use one instance and odd rounds the other under the same lock name, so a
        // lock held only within an instance would let two in and raise the peak to 2. The sleep
        // keeps each round inside long enough for an overlap to show.
        Parallel.For(0, 8, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i => (i % 2 == 0 ? first : second).Exclusively("test", () =>
        {
            var now = Interlocked.Increment(ref inside);
            InterlockedMax(ref most, now);
            Thread.Sleep(20);
            Interlocked.Decrement(ref inside);
        }));

        Assert.Equal(1, most);
    }

    [Fact]
    public void Organisations_FromAnEarlierSchema_EachPublisherOwnsOneWithTheirCatalogues()
    {
        var steps = TestDatabase.OnPostgres ? PostgresSchema.Migrations : SqliteSchema.Migrations;
        // The index of this step is also the number of steps before it. With index 5, steps 0 to 4
        // are run by hand and version 5 is recorded, so the open below resumes at the step under
        // test.
        var organisations = steps.ToList().FindIndex(m => m.Contains("CREATE TABLE organisations", StringComparison.Ordinal));
        const string configuration = "(slug, position, nome, public_key, secret_key, applicazione, salt, photo, video, qrcode, multilingua, " +
                                     "lingua_default, lingue, categorie, login, statistics, likes) VALUES ";
        using (var connection = RawConnection())
        {
            void Run(string sql)
            {
                using var command = connection.CreateCommand();
                command.CommandText = sql;
                command.ExecuteNonQuery();
            }
            Run(TestDatabase.OnPostgres ? "CREATE TABLE schema_version (version INTEGER NOT NULL)" : "SELECT 1");
            steps.Take(organisations).ToList().ForEach(Run);
            Run(TestDatabase.OnPostgres ? $"INSERT INTO schema_version VALUES ({organisations})" : $"PRAGMA user_version = {organisations}");
            Run("INSERT INTO configurations " + configuration +
                "('shared', 0, 'Shared', 'k1', 's1', 1, 'x', 0, 0, 0, 0, 'it', '[\"it\"]', 0, 0, 0, 0), ('own', 1, 'Own', 'k2', 's2', 2, 'x', 0, 0, 0, 0, 'it', '[\"it\"]', 0, 0, 0, 0)");
            Run("INSERT INTO publishers (email, password_hash, created_at) VALUES ('anna@a.example', 'h', 0), ('bruno@b.example', 'h', 0)");
            // The cross join keeps three pairs: Anna with both catalogues and Bruno with the
            // shared one. That makes one catalogue belong to two publishers, the case the
            // migration has to handle.
            Run("INSERT INTO publisher_catalogues (publisher_id, configuration_id) SELECT p.id, c.id FROM publishers p, configurations c " +
                "WHERE p.email = 'anna@a.example' OR c.slug = 'shared'");
        }

        using var database = ContentDatabase.Open(Options);
        var publishers = new PublisherStore(database);
        var catalogue = new CatalogueStore(database);
        // Unpublished catalogues are included, because Single throws if a granted id is missing
        // from the list.
        string[] Slugs(string email) => publishers.GrantedConfigurations(publishers.ByEmail(email)!.Id)
            .Select(id => catalogue.Configurations(unpublishedToo: true).Single(c => c.Id == id).Slug).Order().ToArray();
        var anna = publishers.ByEmail("anna@a.example")!;
        var bruno = publishers.ByEmail("bruno@b.example")!;

        Assert.NotEqual(anna.OrganisationId, bruno.OrganisationId);
        Assert.All(new[] { anna, bruno }, p => Assert.Equal(PublisherConsole.ConsoleRole.Owner, p.Role));
        Assert.Equal(["own", "shared"], Slugs(anna.Email));
        Assert.Equal(["shared"], Slugs(bruno.Email));
        // A publisher added afterwards gets an organisation of its own, numbered past the migrated ones.
        publishers.Upsert("carla@c.example", "h", DateTimeOffset.UnixEpoch);
        var carla = publishers.ByEmail("carla@c.example")!;
        Assert.DoesNotContain(carla.OrganisationId, new[] { anna.OrganisationId, bruno.OrganisationId });
    }

    /// <summary>
    /// Connects without ContentDatabase, whose opening would run the migrations. The caller
    /// disposes the connection.
    /// </summary>
    System.Data.Common.DbConnection RawConnection()
    {
        System.Data.Common.DbConnection connection = TestDatabase.OnPostgres
            ? new Npgsql.NpgsqlConnection(_database.ConnectionString)
            : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + Options.DatabaseFile);
        connection.Open();
        return connection;
    }

    public void Dispose()
    {
        _database.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>
    /// Raises the target without a lock. If it held 1 and another thread writes 3 while this one
    /// tries to store 2, the exchange fails, the loop reads 3 and stops, and the larger value
    /// stays.
    /// </summary>
    static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while ((seen = Volatile.Read(ref target)) < value && Interlocked.CompareExchange(ref target, value, seen) != seen)
        {
        }
    }
}

using Npgsql;

namespace Mirebolt.ContentServer.Tests.Support;

/// <summary>
/// The backend of one test server. When MIREBOLT_TEST_POSTGRES names a PostgreSQL server (its connection string,
/// as the test command sets it), each server gets a fresh database there, dropped afterwards; otherwise none,
/// and the server keeps SQLite in its data folder.
/// </summary>
public sealed class TestDatabase : IDisposable
{
    public const string ServerVariable = "MIREBOLT_TEST_POSTGRES";

    readonly string? _admin;
    readonly string? _name;

    TestDatabase(string? admin, string? name, string? connectionString)
    {
        _admin = admin;
        _name = name;
        ConnectionString = connectionString;
    }

    public static bool OnPostgres => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable(ServerVariable));

    /// <summary>The server's connection string; none for SQLite.</summary>
    public string? ConnectionString { get; }

    public static TestDatabase Create()
    {
        var admin = Environment.GetEnvironmentVariable(ServerVariable);
        if (string.IsNullOrEmpty(admin))
        {
            return new TestDatabase(null, null, null);
        }
        var name = "test_" + Guid.NewGuid().ToString("N");
        Run(admin, $"CREATE DATABASE {name}");
        var connectionString = new NpgsqlConnectionStringBuilder(admin) { Database = name }.ConnectionString;
        return new TestDatabase(admin, name, connectionString);
    }

    public void Dispose()
    {
        if (_admin is not null)
        {
            Run(_admin, $"DROP DATABASE IF EXISTS {_name} WITH (FORCE)");
        }
    }

    // The name is made here from a GUID, never taken from input; CREATE DATABASE takes no parameters.
    static void Run(string connectionString, string sql)
    {
        using var connection = new NpgsqlConnection(connectionString);
        connection.Open();
        using var command = new NpgsqlCommand(sql, connection);
        command.ExecuteNonQuery();
    }
}

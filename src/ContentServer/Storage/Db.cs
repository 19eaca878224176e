using System.Data.Common;

namespace Mirebolt.ContentServer.Storage;

/// <summary>
/// One open connection with an optional transaction; every statement takes its values as parameters named
/// "$name". Flags travel as 0 and 1, as both schemas store them.
/// </summary>
public sealed class Db : IDisposable
{
    readonly DbConnection _connection;
    readonly Func<string, string> _names;
    DbTransaction? _transaction;

    /// <param name="names">Rewrites the parameter names of a statement and of its values for a driver that spells them otherwise.</param>
    public Db(DbConnection connection, Func<string, string>? names = null)
    {
        _connection = connection;
        _names = names ?? (sql => sql);
    }

    public void Begin() => _transaction = _connection.BeginTransaction();

    public void Commit()
    {
        _transaction?.Commit();
        _transaction = null;
    }

    public int Execute(string sql, params (string Name, object? Value)[] args)
    {
        using var command = Command(sql, args);
        return command.ExecuteNonQuery();
    }

    /// <summary>Runs an INSERT and returns the id of the new row.</summary>
    public long Insert(string sql, params (string Name, object? Value)[] args)
    {
        using var command = Command(sql + " RETURNING id", args);
        return Convert.ToInt64(command.ExecuteScalar());
    }

    public object? Scalar(string sql, params (string Name, object? Value)[] args)
    {
        using var command = Command(sql, args);
        var value = command.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    public List<T> Query<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args)
    {
        using var command = Command(sql, args);
        using var reader = command.ExecuteReader();
        var rows = new List<T>();
        while (reader.Read())
        {
            rows.Add(map(reader));
        }
        return rows;
    }

    public T? Single<T>(string sql, Func<DbDataReader, T> map, params (string Name, object? Value)[] args) where T : class
    {
        var rows = Query(sql, map, args);
        return rows.Count == 0 ? null : rows[0];
    }

    public void Dispose()
    {
        _transaction?.Dispose();
        _connection.Dispose();
    }

    DbCommand Command(string sql, (string Name, object? Value)[] args)
    {
        var command = _connection.CreateCommand();
        command.CommandText = _names(sql);
        command.Transaction = _transaction;
        foreach (var (name, value) in args)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = _names(name);
            parameter.Value = value switch
            {
                null => DBNull.Value,
                bool flag => flag ? 1L : 0L,
                _ => value,
            };
            command.Parameters.Add(parameter);
        }
        return command;
    }
}

using System.Globalization;
using Microsoft.Data.Sqlite;

namespace LocalBackend;

/// <summary>
/// One SQLite database of the backend: a file of the data folder, or memory when there is none. Every command is
/// parameterised; every call holds the one lock.
/// </summary>
public abstract class SqliteStore : IDisposable
{
    private readonly object _gate = new();
    private readonly SqliteConnection _connection;

    protected SqliteStore(string? dataFolder, string fileName, string schema)
    {
        var source = dataFolder is null ? ":memory:" : Path.Combine(dataFolder, fileName);
        if (dataFolder is not null) Directory.CreateDirectory(dataFolder);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Pooling = false }.ToString());
        _connection.Open();
        Execute(schema);
    }

    public void Execute(string sql, params (string Name, object? Value)[] parameters)
    {
        lock (_gate)
        {
            using var command = Command(sql, parameters);
            command.ExecuteNonQuery();
        }
    }

    public long Scalar(string sql, params (string Name, object? Value)[] parameters)
    {
        lock (_gate)
        {
            using var command = Command(sql, parameters);
            return Convert.ToInt64(command.ExecuteScalar() ?? 0L, CultureInfo.InvariantCulture);
        }
    }

    /// <summary>Every row of the query, each read by <paramref name="read"/>.</summary>
    public List<T> Rows<T>(string sql, Func<SqliteDataReader, T> read, params (string Name, object? Value)[] parameters)
    {
        lock (_gate)
        {
            using var command = Command(sql, parameters);
            using var reader = command.ExecuteReader();
            var rows = new List<T>();
            while (reader.Read()) rows.Add(read(reader));
            return rows;
        }
    }

    /// <summary>The one lock; a subclass holds it around a command it reads itself.</summary>
    protected object Gate => _gate;

    /// <summary>Runs <paramref name="work"/> under the lock, so a read and the writes that follow it are one step.</summary>
    public T Atomically<T>(Func<T> work)
    {
        lock (_gate) return work();
    }

    public void Dispose()
    {
        lock (_gate) _connection.Dispose();
    }

    /// <summary>A parameterised command on the connection; call it holding <see cref="Gate"/>.</summary>
    protected SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }
}

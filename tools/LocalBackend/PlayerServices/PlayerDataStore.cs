using System.Globalization;
using Microsoft.Data.Sqlite;

namespace LocalBackend.PlayerServices;

/// <summary>
/// Blobs, profiles, scores and search-index documents in SQLite: "player-data.db" in the data folder, or memory when there
/// is none. Every command is parameterised; every call holds the one lock.
/// </summary>
public sealed class PlayerDataStore : IDisposable
{
    public const string FileName = "player-data.db";

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;

    public PlayerDataStore(string? dataFolder)
    {
        var source = dataFolder is null ? ":memory:" : Path.Combine(dataFolder, FileName);
        if (dataFolder is not null) Directory.CreateDirectory(dataFolder);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Pooling = false }.ToString());
        _connection.Open();
        Execute("""
            CREATE TABLE IF NOT EXISTS blobs (app TEXT NOT NULL, kind TEXT NOT NULL, name TEXT NOT NULL, player INTEGER NOT NULL,
                value TEXT NOT NULL, cas INTEGER NOT NULL, PRIMARY KEY (app, kind, name, player));
            CREATE TABLE IF NOT EXISTS profiles (app TEXT NOT NULL, player INTEGER NOT NULL, name TEXT NOT NULL, attributes TEXT NOT NULL,
                metadata TEXT NOT NULL, created_at TEXT NOT NULL, updated_at TEXT NOT NULL, PRIMARY KEY (app, player));
            CREATE TABLE IF NOT EXISTS scores (app TEXT NOT NULL, board TEXT NOT NULL, player INTEGER NOT NULL, score INTEGER NOT NULL,
                extra TEXT, tier TEXT, PRIMARY KEY (app, board, player));
            CREATE TABLE IF NOT EXISTS search_indexes (app TEXT NOT NULL, name TEXT NOT NULL, settings_id TEXT, mapping_id TEXT,
                PRIMARY KEY (app, name));
            CREATE TABLE IF NOT EXISTS search_documents (app TEXT NOT NULL, idx TEXT NOT NULL, id TEXT NOT NULL, version INTEGER NOT NULL,
                body TEXT NOT NULL, PRIMARY KEY (app, idx, id));
            """);
    }

    public TimeProvider Clock { get; set; } = TimeProvider.System;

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

    /// <summary>Runs <paramref name="work"/> under the lock, so a read and the write that follows it are one step.</summary>
    public T Atomically<T>(Func<T> work)
    {
        lock (_gate) return work();
    }

    public void Dispose()
    {
        lock (_gate) _connection.Dispose();
    }

    private SqliteCommand Command(string sql, (string Name, object? Value)[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }
}

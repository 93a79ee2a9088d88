using System.Globalization;
using Microsoft.Data.Sqlite;

namespace LocalBackend.Conversation;

/// <summary>
/// Conversations, their subscribers, messages, read marks, invitations, ignored players and language settings in SQLite:
/// "conversations.db" in the data folder, or memory when there is none. Every command is parameterised; every call
/// holds the one lock.
/// </summary>
public sealed class ConversationStore : IDisposable
{
    public const string FileName = "conversations.db";

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;

    public ConversationStore(string? dataFolder)
    {
        var source = dataFolder is null ? ":memory:" : Path.Combine(dataFolder, FileName);
        if (dataFolder is not null) Directory.CreateDirectory(dataFolder);
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Pooling = false }.ToString());
        _connection.Open();
        Execute("""
            CREATE TABLE IF NOT EXISTS conversations (app TEXT NOT NULL, id TEXT NOT NULL, creator INTEGER NOT NULL, access TEXT NOT NULL,
                audience TEXT, meta TEXT NOT NULL, created REAL NOT NULL, modified REAL NOT NULL, PRIMARY KEY (app, id));
            CREATE TABLE IF NOT EXISTS subscribers (app TEXT NOT NULL, conv TEXT NOT NULL, player INTEGER NOT NULL, since REAL NOT NULL,
                last_read INTEGER NOT NULL DEFAULT 0, PRIMARY KEY (app, conv, player));
            CREATE TABLE IF NOT EXISTS messages (app TEXT NOT NULL, conv TEXT NOT NULL, id INTEGER NOT NULL, sender INTEGER NOT NULL,
                created REAL NOT NULL, text TEXT, meta TEXT NOT NULL, PRIMARY KEY (app, conv, id));
            CREATE TABLE IF NOT EXISTS moderation (app TEXT NOT NULL, conv TEXT NOT NULL, actor INTEGER NOT NULL, target INTEGER NOT NULL,
                kind TEXT NOT NULL, PRIMARY KEY (app, conv, actor, target, kind));
            CREATE TABLE IF NOT EXISTS invites (app TEXT NOT NULL, conv TEXT NOT NULL, sender INTEGER NOT NULL, receiver INTEGER NOT NULL,
                sent REAL NOT NULL, PRIMARY KEY (app, conv, receiver));
            CREATE TABLE IF NOT EXISTS ignored (app TEXT NOT NULL, player INTEGER NOT NULL, target INTEGER NOT NULL, since REAL NOT NULL,
                PRIMARY KEY (app, player, target));
            CREATE TABLE IF NOT EXISTS languages (app TEXT NOT NULL, player INTEGER NOT NULL, language TEXT, translation INTEGER NOT NULL DEFAULT 0,
                PRIMARY KEY (app, player));
            """);
    }

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Now in seconds since 1970, with the fraction.</summary>
    public double Now => Clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;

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

    /// <summary>Runs <paramref name="work"/> under the lock, so a read and the writes that follow it are one step.</summary>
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

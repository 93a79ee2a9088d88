using System.Globalization;
using Microsoft.Data.Sqlite;
using Platform.Files;

namespace LocalBackend;

/// <summary>
/// One SQLite database of the backend: a file of the data folder, or memory when there is none. Every command is
/// parameterised; every call holds the one lock. A new file is made under a temporary name and renamed once its schema
/// is in, so an empty file under the real name was always cut short. A file that is empty, not a database, damaged
/// (it fails SQLite's quick check) or unreadable at the start is moved aside (<see cref="DamagedSuffix"/>, then
/// "_2", ...) with its journal, and a fresh database takes its place (<see cref="KeptAside"/> says so). So is a link
/// (dangling or not), a directory or a fifo in the database's or a journal's place, moved itself and never followed,
/// so no database is made or written outside the folder. A database another process holds is refused at once
/// (<see cref="DatabaseUnusableException"/>), not waited for.
/// </summary>
public abstract class SqliteStore : IDisposable
{
    public const string DamagedSuffix = ".damaged";

    private const string NewSuffix = ".new";

    // SQLite's result codes for a damaged file and for one that is no database, and for one another connection holds.
    private const int Corrupt = 11;
    private const int NotADatabase = 26;
    private const int Busy = 5;
    private const int Locked = 6;

    // How long the start waits for a lock another process holds on the file: only a moment, as nothing of this
    // backend holds its databases then.
    private const int StartTimeoutSeconds = 2;

    // SQLite opens its files by name and follows a link there, so it is held to open them once, at the start, where
    // they are checked: the write-ahead log is opened with the database's first read and kept open until the store
    // closes, and with the lock held for good no shared-memory file is made. A database being made writes no journal.
    private const string SideFilesOpenOnce = "PRAGMA locking_mode=EXCLUSIVE; PRAGMA journal_mode=WAL;";
    private const string NoJournal = "PRAGMA journal_mode=OFF;";

    // The files SQLite keeps beside a database; a leftover journal would be replayed into the fresh file.
    private static readonly string[] Companions = ["-journal", "-wal", "-shm"];

    private readonly object _gate = new();
    private readonly SqliteConnection _connection;
    private SqliteTransaction? _transaction;
    private List<Action>? _afterCommit;

    protected SqliteStore(string? dataFolder, string fileName, string schema)
    {
        if (dataFolder is null)
        {
            _connection = Connect(":memory:");
            Execute(schema);
            return;
        }

        // The folder a person named may be a link to one.
        DataFile.MakeFolder(dataFolder, linkAllowed: true);
        var path = Path.Combine(dataFolder, fileName);
        var damage = Unfit(path);
        var opened = damage is null && !DataFile.IsFree(path) ? OpenChecked(path, schema, out damage) : null;
        if (damage is null && opened is null)
        {
            Make(path, schema);
            opened = OpenChecked(path, schema, out damage);
        }

        if (opened is null)
        {
            var aside = KeepAside(path);
            KeptAside = new KeptAsideDatabase(path, aside, damage!);
            Make(path, schema);
            opened = OpenChecked(path, schema, out damage) ?? throw new IOException($"The fresh database {path} cannot be read either: {damage}");
        }

        _connection = opened;
    }

    /// <summary>The damaged file this store moved aside at its start, or null when its file was sound or new.</summary>
    public KeptAsideDatabase? KeptAside { get; }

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

    /// <summary>Whether a transaction is open; read it holding <see cref="Gate"/>.</summary>
    protected bool InTransaction => _transaction is not null;

    /// <summary>
    /// Runs <paramref name="work"/> under the lock in one transaction, so a read and the writes that follow it are one
    /// step: another caller sees all of it or none, and work that throws leaves nothing written. A call inside another
    /// joins the outer one. What the work handed to <see cref="AfterCommit"/> runs once the transaction is committed.
    /// </summary>
    public T Atomically<T>(Func<T> work)
    {
        lock (_gate)
        {
            if (_transaction is not null) return work();
            T result;
            List<Action>? afterCommit;
            _transaction = _connection.BeginTransaction();
            try
            {
                result = work();
                _transaction.Commit();
            }
            catch
            {
                _transaction.Rollback();
                throw;
            }
            finally
            {
                _transaction.Dispose();
                _transaction = null;
                afterCommit = _afterCommit;
                _afterCommit = null;
            }

            Committed?.Invoke();
            foreach (var action in afterCommit ?? []) action();
            return result;
        }
    }

    /// <summary>
    /// Runs <paramref name="action"/> once the current transaction is committed (at once when there is none), still
    /// under the lock: what successive steps hand over runs in their commit order, and nothing of a step that rolls
    /// back runs at all.
    /// </summary>
    public void AfterCommit(Action action)
    {
        lock (_gate)
        {
            if (_transaction is null) action();
            else (_afterCommit ??= new List<Action>()).Add(action);
        }
    }

    /// <summary>A test seam: runs after each transaction is committed, before its <see cref="AfterCommit"/> work.</summary>
    public Action? Committed { get; set; }

    public void Dispose()
    {
        lock (_gate) _connection.Dispose();
    }

    private static SqliteConnection Connect(string source)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = source, Pooling = false }.ToString());
        connection.Open();
        try
        {
            // Sorts, temporary indexes and statement journals would otherwise spill to files in the system's
            // temporary folder, outside the data folder.
            using var memory = connection.CreateCommand();
            memory.CommandText = "PRAGMA temp_store=MEMORY";
            memory.ExecuteNonQuery();
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        return connection;
    }

    // The schema goes in under a name no reader opens, so a run cut short leaves no empty database behind, nor does
    // one that fails.
    private static void Make(string path, string schema)
    {
        var made = path + NewSuffix;
        var leftovers = Companions.Select(c => made + c).Prepend(made).ToArray();
        foreach (var leftover in leftovers) DeleteEntry(leftover);
        try
        {
            using (var connection = Connect(made))
            using (var command = connection.CreateCommand())
            {
                command.CommandText = NoJournal + schema;
                command.ExecuteNonQuery();
            }

            DataFile.MoveOver(made, path);
        }
        catch
        {
            foreach (var leftover in leftovers) DeleteEntry(leftover);
            throw;
        }
    }

    // A leftover of a made database, whatever it is: a link goes itself, never its target.
    private static void DeleteEntry(string path)
    {
        if (DataFile.KindOf(path) == DataFileKind.Directory) DataFile.DeleteFolder(path, recursive: true);
        else DataFile.Delete(path);
    }

    /// <summary>
    /// What makes the database or one of its journals no file SQLite may open and write in place (a link it would
    /// follow out of the folder, a directory, a fifo, a hard link whose other name a write would change), or null.
    /// </summary>
    private static string? Unfit(string path)
    {
        foreach (var companion in Companions.Prepend(string.Empty))
        {
            if (DataFile.UnfitToWrite(path + companion) is { } shape) return $"{Path.GetFileName(path + companion)} {shape}";
        }

        return null;
    }

    /// <summary>The open database with its schema in, or null with what is wrong when it is damaged.</summary>
    private static SqliteConnection? OpenChecked(string path, string schema, out string? damage)
    {
        damage = null;
        bool empty;
        using (var file = DataFile.OpenRead(path)) empty = file.Length == 0;
        if (empty)
        {
            damage = "it is empty (0 bytes)";
            return null;
        }

        var connection = Connect(path);
        try
        {
            using (var mode = connection.CreateCommand())
            {
                mode.CommandText = SideFilesOpenOnce;
                mode.CommandTimeout = StartTimeoutSeconds;
                mode.ExecuteNonQuery();
            }

            using (var check = connection.CreateCommand())
            {
                check.CommandText = "PRAGMA quick_check";
                check.CommandTimeout = StartTimeoutSeconds;
                using var reader = check.ExecuteReader();
                var found = new List<string>();
                while (reader.Read() && found.Count < 3) found.Add(reader.GetString(0).ReplaceLineEndings(" "));
                if (found is not ["ok"]) damage = "it fails the quick check: " + string.Join("; ", found);
            }

            // The database and its log are open now, for good: checked again before anything is written, so an entry
            // that became a link while SQLite opened it is never written through.
            damage ??= Unfit(path);

            if (damage is null)
            {
                using var command = connection.CreateCommand();
                command.CommandText = schema;
                command.CommandTimeout = StartTimeoutSeconds;
                command.ExecuteNonQuery();
                return connection;
            }
        }
        catch (SqliteException e) when (e.SqliteErrorCode is Corrupt or NotADatabase)
        {
            damage = e.Message;
        }
        catch (SqliteException e) when (e.SqliteErrorCode is Busy or Locked)
        {
            connection.Dispose();
            throw new DatabaseUnusableException(
                $"the local backend's database {path} is busy: another process holds it ({e.Message}); stop that process, or give this run another folder with --data DIR", e);
        }
        catch
        {
            connection.Dispose();
            throw;
        }

        connection.Dispose();
        return null;
    }

    // To the first free name, its companions beside it under the same name; each entry moved itself, a link too.
    private static string KeepAside(string path) => DataFile.KeepAside(path, DamagedSuffix, companions: Companions);

    /// <summary>A parameterised command on the connection; call it holding <see cref="Gate"/>.</summary>
    protected SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        var command = _connection.CreateCommand();
        command.Transaction = _transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }
}

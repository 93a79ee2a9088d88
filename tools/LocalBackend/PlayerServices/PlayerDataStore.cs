
namespace LocalBackend.PlayerServices;

/// <summary>
/// Blobs, profiles, scores and search-index documents in SQLite: "player-data.db" in the data folder, or memory when there
/// is none. Every command is parameterised; every call holds the one lock. Blob tokens come from one counter and document
/// versions from the last one each id was given, kept past a delete, so neither ever repeats for a key.
/// </summary>
public sealed class PlayerDataStore : SqliteStore
{
    public const string FileName = "player-data.db";

    public PlayerDataStore(string? dataFolder)
        : base(dataFolder, FileName, """
                CREATE TABLE IF NOT EXISTS blobs (app TEXT NOT NULL, kind TEXT NOT NULL, name TEXT NOT NULL, player INTEGER NOT NULL,
                    value TEXT NOT NULL, cas INTEGER NOT NULL, PRIMARY KEY (app, kind, name, player));
                CREATE TABLE IF NOT EXISTS profiles (app TEXT NOT NULL, player INTEGER NOT NULL, name TEXT NOT NULL, attributes TEXT NOT NULL,
                    metadata TEXT NOT NULL, created_at TEXT NOT NULL, updated_at TEXT NOT NULL, PRIMARY KEY (app, player));
                CREATE TABLE IF NOT EXISTS scores (app TEXT NOT NULL, board TEXT NOT NULL, player INTEGER NOT NULL, score INTEGER NOT NULL,
                    extra TEXT, tier TEXT, PRIMARY KEY (app, board, player));
                CREATE INDEX IF NOT EXISTS scores_by_rank ON scores (app, board, score DESC, player);
                CREATE TABLE IF NOT EXISTS search_indexes (app TEXT NOT NULL, name TEXT NOT NULL, settings_id TEXT, mapping_id TEXT,
                    PRIMARY KEY (app, name));
                CREATE TABLE IF NOT EXISTS search_documents (app TEXT NOT NULL, idx TEXT NOT NULL, id TEXT NOT NULL, version INTEGER NOT NULL,
                    body TEXT NOT NULL, PRIMARY KEY (app, idx, id));
                CREATE TABLE IF NOT EXISTS counters (name TEXT PRIMARY KEY, value INTEGER NOT NULL);
                INSERT OR IGNORE INTO counters (name, value) SELECT 'cas', COALESCE(MAX(cas), 0) FROM blobs;
                CREATE TABLE IF NOT EXISTS search_versions (app TEXT NOT NULL, idx TEXT NOT NULL, id TEXT NOT NULL, version INTEGER NOT NULL,
                    PRIMARY KEY (app, idx, id));
                INSERT OR IGNORE INTO search_versions (app, idx, id, version) SELECT app, idx, id, version FROM search_documents;
                """)
    {
    }

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The largest player id any blob, profile or score is kept for, 0 when none is.</summary>
    public long LargestPlayerId()
    {
        lock (Gate)
        {
            return Scalar("""
                SELECT MAX(COALESCE((SELECT MAX(player) FROM blobs), 0), COALESCE((SELECT MAX(player) FROM profiles), 0),
                    COALESCE((SELECT MAX(player) FROM scores), 0))
                """);
        }
    }
}

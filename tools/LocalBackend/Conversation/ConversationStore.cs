
namespace LocalBackend.Conversation;

/// <summary>
/// Conversations, their subscribers, messages, read marks, invitations, ignored players and language settings in SQLite:
/// "conversations.db" in the data folder, or memory when there is none. Every command is parameterised; every call
/// holds the one lock. A conversation's message numbers come from its own counter, kept past removed messages and a
/// removed conversation, so no number is given twice.
/// </summary>
public sealed class ConversationStore : SqliteStore
{
    public const string FileName = "conversations.db";

    public ConversationStore(string? dataFolder)
        : base(dataFolder, FileName, """
                CREATE TABLE IF NOT EXISTS conversations (app TEXT NOT NULL, id TEXT NOT NULL, creator INTEGER NOT NULL, access TEXT NOT NULL,
                    audience TEXT, meta TEXT NOT NULL, created REAL NOT NULL, modified REAL NOT NULL, PRIMARY KEY (app, id));
                CREATE TABLE IF NOT EXISTS subscribers (app TEXT NOT NULL, conv TEXT NOT NULL, player INTEGER NOT NULL, since REAL NOT NULL,
                    last_read INTEGER NOT NULL DEFAULT 0, PRIMARY KEY (app, conv, player));
                CREATE INDEX IF NOT EXISTS subscribers_by_player ON subscribers (app, player);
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
                CREATE TABLE IF NOT EXISTS moderators (app TEXT NOT NULL, conv TEXT NOT NULL, player INTEGER NOT NULL, PRIMARY KEY (app, conv, player));
                CREATE TABLE IF NOT EXISTS message_numbers (app TEXT NOT NULL, conv TEXT NOT NULL, last INTEGER NOT NULL, PRIMARY KEY (app, conv));
                INSERT OR IGNORE INTO message_numbers (app, conv, last) SELECT app, conv, MAX(id) FROM messages GROUP BY app, conv;
                """)
    {
    }

    /// <summary>The conversation's next message number: one past the last it ever gave.</summary>
    public long NextMessageNumber(string app, string conversation) =>
        Scalar("""
            INSERT INTO message_numbers (app, conv, last) VALUES ($app, $conv, 1)
            ON CONFLICT (app, conv) DO UPDATE SET last = last + 1 RETURNING last
            """, ("$app", app), ("$conv", conversation));

    /// <summary>The last message number the conversation gave, 0 before its first.</summary>
    public long LastMessageNumber(string app, string conversation) =>
        Scalar("SELECT COALESCE(MAX(last), 0) FROM message_numbers WHERE app = $app AND conv = $conv", ("$app", app), ("$conv", conversation));

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>Now in seconds since 1970, with the fraction.</summary>
    public double Now => Clock.GetUtcNow().ToUnixTimeMilliseconds() / 1000.0;

    /// <summary>Whether the calling thread holds the store's lock: a test seam.</summary>
    public bool HeldByCaller => Monitor.IsEntered(Gate);

    /// <summary>The largest player id a conversation, membership, message or setting names, 0 when none does.</summary>
    public long LargestPlayerId()
    {
        lock (Gate)
        {
            return Scalar("""
                SELECT COALESCE(MAX(player), 0) FROM (
                    SELECT MAX(creator) AS player FROM conversations UNION ALL SELECT MAX(player) FROM subscribers
                    UNION ALL SELECT MAX(sender) FROM messages UNION ALL SELECT MAX(receiver) FROM invites
                    UNION ALL SELECT MAX(player) FROM ignored UNION ALL SELECT MAX(player) FROM languages UNION ALL SELECT MAX(player) FROM moderators)
                """);
        }
    }
}

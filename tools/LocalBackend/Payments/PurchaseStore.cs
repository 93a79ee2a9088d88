using Microsoft.Data.Sqlite;

namespace LocalBackend.Payments;

/// <summary>
/// The validated purchases in SQLite: "payments.db" in the data folder, or memory when there is none. A transaction id
/// belongs to the one player who validated it first; every read and change names the player it is for.
/// </summary>
public sealed class PurchaseStore : SqliteStore
{
    public const string FileName = "payments.db";

    private const string Columns = "player, transaction_id, product_id, request_id, os, occurred_at, consumed";

    public PurchaseStore(string? dataFolder)
        : base(dataFolder, FileName, """
            CREATE TABLE IF NOT EXISTS purchases (seq INTEGER PRIMARY KEY, player INTEGER NOT NULL, transaction_id TEXT NOT NULL UNIQUE,
                product_id TEXT NOT NULL, request_id TEXT, os TEXT NOT NULL, occurred_at INTEGER NOT NULL, consumed INTEGER NOT NULL);
            CREATE INDEX IF NOT EXISTS purchases_of_player ON purchases (player, seq);
            """)
    {
    }

    /// <summary>The largest player id a purchase is kept for, 0 when none is.</summary>
    public long LargestPlayerId()
    {
        lock (Gate) return Scalar("SELECT COALESCE(MAX(player), 0) FROM purchases");
    }

    public enum Keeping
    {
        Kept,
        AlreadyKept,
        OtherPlayers,
        PlayerFull,
    }

    public enum Consumption
    {
        Consumed,
        AlreadyConsumed,
        Unknown,
    }

    /// <summary>Keeps the purchase for its player unless another player holds its transaction or the player holds <paramref name="maxPerPlayer"/>.</summary>
    public Keeping Keep(ValidatedPurchase purchase, int maxPerPlayer) => Atomically(() =>
    {
        var owner = Scalar("SELECT COALESCE(MAX(player), 0) FROM purchases WHERE transaction_id = $id", ("$id", purchase.TransactionId));
        if (owner == purchase.PlayerId) return Keeping.AlreadyKept;
        if (owner != 0) return Keeping.OtherPlayers;
        if (Scalar("SELECT COUNT(*) FROM purchases WHERE player = $player", ("$player", purchase.PlayerId)) >= maxPerPlayer) return Keeping.PlayerFull;
        Execute($"INSERT INTO purchases ({Columns}) VALUES ($player, $id, $product, $request, $os, $at, 0)",
            ("$player", purchase.PlayerId), ("$id", purchase.TransactionId), ("$product", purchase.ProductId), ("$request", purchase.RequestId),
            ("$os", purchase.Os), ("$at", purchase.OccurredAt.ToUnixTimeSeconds()));
        return Keeping.Kept;
    });

    /// <summary>The player's purchases in the order they were validated, from <paramref name="skip"/> on, at most <paramref name="take"/>.</summary>
    public List<ValidatedPurchase> Of(long playerId, long skip, long take, bool unconsumedOnly = false) =>
        Rows($"SELECT {Columns} FROM purchases WHERE player = $player {(unconsumedOnly ? "AND consumed = 0" : "")} ORDER BY seq LIMIT $take OFFSET $skip",
            Read, ("$player", playerId), ("$take", take), ("$skip", skip));

    /// <summary>Every player's purchases, in the order they were validated.</summary>
    public List<ValidatedPurchase> All() => Rows($"SELECT {Columns} FROM purchases ORDER BY seq", Read);

    /// <summary>Consumes the player's purchase once; another player's is as unknown as one never validated.</summary>
    public Consumption Consume(long playerId, string transactionId) => Atomically(() =>
    {
        var consumed = Scalar("SELECT COALESCE(MAX(consumed), -1) FROM purchases WHERE player = $player AND transaction_id = $id",
            ("$player", playerId), ("$id", transactionId));
        if (consumed < 0) return Consumption.Unknown;
        if (consumed > 0) return Consumption.AlreadyConsumed;
        Execute("UPDATE purchases SET consumed = 1 WHERE player = $player AND transaction_id = $id", ("$player", playerId), ("$id", transactionId));
        return Consumption.Consumed;
    });

    private static ValidatedPurchase Read(SqliteDataReader row) =>
        new(row.GetInt64(0), row.GetString(1), row.GetString(2), row.IsDBNull(3) ? null : row.GetString(3), row.GetString(4),
            DateTimeOffset.FromUnixTimeSeconds(row.GetInt64(5)), row.GetInt64(6) != 0);
}

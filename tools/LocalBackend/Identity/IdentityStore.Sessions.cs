namespace LocalBackend.Identity;

// The session token's owner, for the realtime server's session command; the platform codes already exchanged.
public sealed partial class IdentityStore
{
    /// <summary>Raised with a session token that a refresh replaced, once the store holds its successor.</summary>
    public event Action<string>? TokenEnded;

    /// <summary>
    /// Marks a platform's authorisation code exchanged, kept (as its digest) until it expires: true the first time,
    /// false for a code exchanged before, so each is exchanged once, also across restarts and racing exchanges.
    /// </summary>
    public bool TakeCode(string code, long expiresAt)
    {
        var digest = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(code));
        lock (Gate)
        {
            Execute("DELETE FROM exchanged_codes WHERE expires_at <= $now", ("$now", Clock.GetUtcNow().ToUnixTimeSeconds()));
            return Scalar("INSERT OR IGNORE INTO exchanged_codes (digest, expires_at) VALUES ($digest, $expires) RETURNING 1",
                ("$digest", digest), ("$expires", expiresAt)) == 1;
        }
    }

    /// <summary>The player whose install holds this live session token, or null.</summary>
    public long? PlayerOfLiveToken(string? token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        lock (Gate)
        {
            var player = Scalar("SELECT COALESCE(MAX(player_id), 0) FROM installs WHERE token = $token AND expires_at > $now",
                ("$token", token), ("$now", Clock.GetUtcNow().ToUnixTimeSeconds()));
            return player == 0 ? null : player;
        }
    }

    /// <summary>The player, app and expiry (Unix seconds) of this live session token, or null.</summary>
    public (long PlayerId, string AppId, long ExpiresAt)? LiveSessionOf(string? token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        lock (Gate)
        {
            using var command = Command("""
                SELECT i.player_id, g.app_id, i.expires_at FROM installs i JOIN game_accounts g ON g.player_id = i.player_id
                WHERE i.token = $token AND i.expires_at > $now
                """, ("$token", token), ("$now", Clock.GetUtcNow().ToUnixTimeSeconds()));
            using var reader = command.ExecuteReader();
            return reader.Read() ? (reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)) : null;
        }
    }

    /// <summary>The app of the player's game account, or null when there is none.</summary>
    public string? AppOf(long playerId)
    {
        lock (Gate)
        {
            using var command = Command("SELECT app_id FROM game_accounts WHERE player_id = $player", ("$player", playerId));
            return command.ExecuteScalar() as string;
        }
    }
}

namespace LocalBackend.Identity;

// E-mail logins with their verified mark, sessions by token, and binding a user to a game account.
public sealed partial class IdentityStore
{
    private const string VerifiedEmail = "EMAIL_AUTHCODE";
    private const string UnverifiedEmail = "EMAIL_UNVERIFIED";

    /// <summary>The install whose live session token this is, or null.</summary>
    public StoredInstall? FindInstallByToken(string? token)
    {
        if (string.IsNullOrEmpty(token)) return null;
        lock (Gate)
        {
            using var command = Command("""
                SELECT i.install_id, i.secret, i.player_id, i.token, i.issued_at, i.expires_at, g.user_id
                FROM installs i JOIN game_accounts g ON g.player_id = i.player_id WHERE i.token = $token AND i.expires_at > $now
                """, ("$token", token), ("$now", Clock.GetUtcNow().ToUnixTimeSeconds()));
            using var reader = command.ExecuteReader();
            if (!reader.Read()) return null;
            return new StoredInstall(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3), reader.GetInt64(4), reader.GetInt64(5),
                reader.IsDBNull(6) ? null : reader.GetInt64(6));
        }
    }

    public bool GameAccountExists(long playerId)
    {
        lock (Gate) return Scalar("SELECT COUNT(*) FROM game_accounts WHERE player_id = $player", ("$player", playerId)) > 0;
    }

    /// <summary>Makes the user the owner of the game account.</summary>
    public void SetUserOfGameAccount(long playerId, long userId)
    {
        lock (Gate) Execute("UPDATE game_accounts SET user_id = $user WHERE player_id = $player", ("$user", userId), ("$player", playerId));
    }

    /// <summary>The user holding the address, whatever e-mail kind it was bound under, and whether it was proved.</summary>
    public (long UserId, bool Verified)? FindEmail(string address)
    {
        lock (Gate)
        {
            using var command = Command("SELECT user_id, kind FROM logins WHERE identity = $address AND kind LIKE 'EMAIL_%' ORDER BY kind LIMIT 1",
                ("$address", address));
            using var reader = command.ExecuteReader();
            return reader.Read() ? (reader.GetInt64(0), reader.GetString(1) == VerifiedEmail) : null;
        }
    }

    /// <summary>The user's address, or null; a user holds one address at a time.</summary>
    public (string Address, bool Verified)? EmailOf(long userId)
    {
        lock (Gate)
        {
            using var command = Command("SELECT identity, kind FROM logins WHERE user_id = $user AND kind LIKE 'EMAIL_%' ORDER BY kind LIMIT 1", ("$user", userId));
            using var reader = command.ExecuteReader();
            return reader.Read() ? (reader.GetString(0), reader.GetString(1) == VerifiedEmail) : null;
        }
    }

    /// <summary>
    /// Binds the address to the user in place of the user's earlier address. Another user's unproven claim on it gives
    /// way, and the password that came with that claim goes with it, so it reaches nobody's account.
    /// </summary>
    public void BindEmail(string address, long userId, bool verified)
    {
        lock (Gate)
        {
            Execute("DELETE FROM passwords WHERE user_id IN (SELECT user_id FROM logins WHERE kind = $kind AND identity = $address AND user_id <> $user)",
                ("$kind", UnverifiedEmail), ("$address", address), ("$user", userId));
            Execute("DELETE FROM logins WHERE kind LIKE 'EMAIL_%' AND (identity = $address OR user_id = $user)", ("$address", address), ("$user", userId));
            Execute("INSERT INTO logins (kind, identity, user_id) VALUES ($kind, $address, $user)",
                ("$kind", verified ? VerifiedEmail : UnverifiedEmail), ("$address", address), ("$user", userId));
        }
    }

    public StoredUser? FindUserBySsoToken(string ssoToken)
    {
        lock (Gate)
        {
            using var command = Command("SELECT user_id, sso_token, sso_issued_at FROM users WHERE sso_token = $token", ("$token", ssoToken));
            using var reader = command.ExecuteReader();
            return reader.Read() ? new StoredUser(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)) : null;
        }
    }
}

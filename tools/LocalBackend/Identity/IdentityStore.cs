using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace LocalBackend.Identity;

/// <summary>
/// Game accounts, installs with their session tokens, user accounts with their single-sign-on tokens and passwords, and
/// the logins bound to them, in SQLite: a file in the data folder, or memory when there is none. Every command is parameterised.
/// </summary>
public sealed partial class IdentityStore : SqliteStore
{
    public const string FileName = "identity.db";

    // Player ids are 11 digits starting with 2 and multiples of 1000, as the attribution and sampling rules expect.
    private const long FirstPlayerId = 20000001000;
    private const long PlayerIdStep = 1000;
    private const long FirstInstallId = 1000001;
    private const long FirstUserId = 50000000001;

    public IdentityStore(string? dataFolder)
        : base(dataFolder, FileName, """
            CREATE TABLE IF NOT EXISTS game_accounts (player_id INTEGER PRIMARY KEY, app_id TEXT NOT NULL, user_id INTEGER);
            CREATE TABLE IF NOT EXISTS installs (install_id INTEGER PRIMARY KEY, secret TEXT NOT NULL, player_id INTEGER NOT NULL,
                token TEXT NOT NULL, issued_at INTEGER NOT NULL, expires_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS users (user_id INTEGER PRIMARY KEY, sso_token TEXT NOT NULL, sso_issued_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS logins (kind TEXT NOT NULL, identity TEXT NOT NULL, user_id INTEGER NOT NULL, PRIMARY KEY (kind, identity));
            CREATE TABLE IF NOT EXISTS social_tokens (access_token TEXT PRIMARY KEY, kind TEXT NOT NULL, identity TEXT NOT NULL);
            CREATE TABLE IF NOT EXISTS passwords (user_id INTEGER PRIMARY KEY, salt BLOB NOT NULL, hash BLOB NOT NULL);
            CREATE TABLE IF NOT EXISTS legacy_secrets (legacy_id TEXT PRIMARY KEY, salt BLOB NOT NULL, hash BLOB NOT NULL);
            CREATE TABLE IF NOT EXISTS exchanged_codes (digest BLOB PRIMARY KEY, expires_at INTEGER NOT NULL);
            CREATE TABLE IF NOT EXISTS failed_proofs (key BLOB PRIMARY KEY, failures INTEGER NOT NULL, last_at INTEGER NOT NULL) WITHOUT ROWID;
            CREATE INDEX IF NOT EXISTS failed_proofs_by_time ON failed_proofs (last_at);
            CREATE INDEX IF NOT EXISTS installs_by_token ON installs (token);
            CREATE INDEX IF NOT EXISTS logins_by_identity ON logins (identity);
            CREATE INDEX IF NOT EXISTS logins_by_user ON logins (user_id);
            CREATE INDEX IF NOT EXISTS game_accounts_by_user ON game_accounts (user_id);
            CREATE INDEX IF NOT EXISTS users_by_sso_token ON users (sso_token);
            """)
    {
    }

    private long _firstFreePlayerId;

    /// <summary>
    /// New player ids start past <paramref name="largest"/>, a player id the other stores still hold data of: a fresh
    /// database in place of a damaged one must not give a new player the old one's data.
    /// </summary>
    public void KeepPlayerIdsAbove(long largest)
    {
        lock (Gate) _firstFreePlayerId = Math.Max(_firstFreePlayerId, (Math.Max(largest, 0) / PlayerIdStep + 1) * PlayerIdStep);
    }

    /// <summary>How long a session token lives.</summary>
    public TimeSpan TokenLifetime { get; set; } = TimeSpan.FromDays(1);

    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>A new game account in the app, with its first install; bound to the user when one is given.</summary>
    public StoredInstall CreateAccount(string appId, long? userId)
    {
        lock (Gate)
        {
            var playerId = Math.Max(Math.Max(FirstPlayerId, _firstFreePlayerId),
                Scalar("SELECT COALESCE(MAX(player_id), 0) + $step FROM game_accounts", ("$step", PlayerIdStep)));
            Execute("INSERT INTO game_accounts (player_id, app_id, user_id) VALUES ($player, $app, $user)",
                ("$player", playerId), ("$app", appId), ("$user", (object?)userId ?? DBNull.Value));
            return NewInstall(playerId, userId);
        }
    }

    /// <summary>A new install of an existing game account (a recovery on another device).</summary>
    public StoredInstall AddInstall(long playerId)
    {
        lock (Gate) return NewInstall(playerId, UserOf(playerId));
    }

    /// <summary>The install when its secret matches, else null.</summary>
    public StoredInstall? FindInstall(long installId, string secret)
    {
        lock (Gate)
        {
            using var command = Command("""
                SELECT i.install_id, i.secret, i.player_id, i.token, i.issued_at, i.expires_at, g.user_id
                FROM installs i JOIN game_accounts g ON g.player_id = i.player_id WHERE i.install_id = $id
                """, ("$id", installId));
            using var reader = command.ExecuteReader();
            if (!reader.Read()) return null;
            var install = new StoredInstall(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetString(3),
                reader.GetInt64(4), reader.GetInt64(5), reader.IsDBNull(6) ? null : reader.GetInt64(6));
            return CryptographicOperations.FixedTimeEquals(System.Text.Encoding.UTF8.GetBytes(install.Secret), System.Text.Encoding.UTF8.GetBytes(secret))
                ? install
                : null;
        }
    }

    /// <summary>
    /// Gives the install a new session token; the one it replaces is told to <see cref="TokenEnded"/> once the refresh
    /// is committed, so a refresh whose transaction rolls back ends no session of the token that stays live.
    /// </summary>
    public StoredInstall RefreshToken(StoredInstall install)
    {
        lock (Gate)
        {
            // The token held now, not the caller's copy: a racing refresh may have replaced that one already.
            string? ended;
            using (var current = Command("SELECT token FROM installs WHERE install_id = $id", ("$id", install.InstallId))) ended = current.ExecuteScalar() as string;
            var (token, issued, expires) = NewToken();
            Execute("UPDATE installs SET token = $token, issued_at = $issued, expires_at = $expires WHERE install_id = $id",
                ("$token", token), ("$issued", issued), ("$expires", expires), ("$id", install.InstallId));
            if (ended is not null) AfterCommit(() => TokenEnded?.Invoke(ended));
            return install with { Token = token, IssuedAt = issued, ExpiresAt = expires };
        }
    }

    /// <summary>Whether the token is a live session token of some install.</summary>
    public bool IsLiveToken(string token)
    {
        lock (Gate)
        {
            return Scalar("SELECT COUNT(*) FROM installs WHERE token = $token AND expires_at > $now",
                ("$token", token), ("$now", Clock.GetUtcNow().ToUnixTimeSeconds())) > 0;
        }
    }

    public StoredUser CreateUser()
    {
        lock (Gate)
        {
            var userId = Math.Max(FirstUserId, Scalar("SELECT COALESCE(MAX(user_id), 0) + 1 FROM users"));
            var (token, issued, _) = NewToken();
            Execute("INSERT INTO users (user_id, sso_token, sso_issued_at) VALUES ($id, $token, $issued)", ("$id", userId), ("$token", token), ("$issued", issued));
            return new StoredUser(userId, token, issued);
        }
    }

    public StoredUser? FindUser(long userId)
    {
        lock (Gate)
        {
            using var command = Command("SELECT user_id, sso_token, sso_issued_at FROM users WHERE user_id = $id", ("$id", userId));
            using var reader = command.ExecuteReader();
            return reader.Read() ? new StoredUser(reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2)) : null;
        }
    }

    /// <summary>The user a login of this kind and identity is bound to.</summary>
    public long? FindLogin(string kind, string identity)
    {
        lock (Gate)
        {
            var id = Scalar("SELECT COALESCE(MAX(user_id), 0) FROM logins WHERE kind = $kind AND identity = $identity", ("$kind", kind), ("$identity", identity));
            return id == 0 ? null : id;
        }
    }

    public void BindLogin(string kind, string identity, long userId)
    {
        lock (Gate)
        {
            Execute("INSERT OR REPLACE INTO logins (kind, identity, user_id) VALUES ($kind, $identity, $user)",
                ("$kind", kind), ("$identity", identity), ("$user", userId));
        }
    }

    /// <summary>The kinds of the logins bound to the user.</summary>
    public IReadOnlyList<string> LoginKindsOf(long userId)
    {
        lock (Gate)
        {
            using var command = Command("SELECT kind FROM logins WHERE user_id = $user ORDER BY kind", ("$user", userId));
            using var reader = command.ExecuteReader();
            var kinds = new List<string>();
            while (reader.Read()) kinds.Add(reader.GetString(0));
            return kinds;
        }
    }

    /// <summary>The user's game account in the app, or null.</summary>
    public long? FindGameAccount(string appId, long userId)
    {
        lock (Gate)
        {
            var id = Scalar("SELECT COALESCE(MAX(player_id), 0) FROM game_accounts WHERE app_id = $app AND user_id = $user", ("$app", appId), ("$user", userId));
            return id == 0 ? null : id;
        }
    }

    public void SaveSocialToken(string accessToken, string kind, string identity)
    {
        lock (Gate)
        {
            Execute("INSERT OR REPLACE INTO social_tokens (access_token, kind, identity) VALUES ($token, $kind, $identity)",
                ("$token", accessToken), ("$kind", kind), ("$identity", identity));
        }
    }

    /// <summary>The (kind, identity) an exchanged access token stands for, or null.</summary>
    public (string Kind, string Identity)? FindSocialToken(string accessToken)
    {
        lock (Gate)
        {
            using var command = Command("SELECT kind, identity FROM social_tokens WHERE access_token = $token", ("$token", accessToken));
            using var reader = command.ExecuteReader();
            return reader.Read() ? (reader.GetString(0), reader.GetString(1)) : null;
        }
    }

    public static string NewSecret() => Convert.ToHexString(RandomNumberGenerator.GetBytes(24)).ToLowerInvariant();

    private StoredInstall NewInstall(long playerId, long? userId)
    {
        var installId = Math.Max(FirstInstallId, Scalar("SELECT COALESCE(MAX(install_id), 0) + 1 FROM installs"));
        var secret = NewSecret();
        var (token, issued, expires) = NewToken();
        Execute("""
            INSERT INTO installs (install_id, secret, player_id, token, issued_at, expires_at) VALUES ($id, $secret, $player, $token, $issued, $expires)
            """, ("$id", installId), ("$secret", secret), ("$player", playerId), ("$token", token), ("$issued", issued), ("$expires", expires));
        return new StoredInstall(installId, secret, playerId, token, issued, expires, userId);
    }

    private long? UserOf(long playerId)
    {
        using var command = Command("SELECT user_id FROM game_accounts WHERE player_id = $player", ("$player", playerId));
        var value = command.ExecuteScalar();
        return value is long id ? id : null;
    }

    private (string Token, long IssuedAt, long ExpiresAt) NewToken()
    {
        var now = Clock.GetUtcNow();
        return (NewSecret(), now.ToUnixTimeSeconds(), now.Add(TokenLifetime).ToUnixTimeSeconds());
    }
}

namespace LocalBackend.Identity;

// The session token's owner, for the realtime server's session command.
public sealed partial class IdentityStore
{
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
}

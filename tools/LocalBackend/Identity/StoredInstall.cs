namespace LocalBackend.Identity;

/// <summary>One install of a game account: its credentials and current session token (times in Unix seconds).</summary>
public sealed record StoredInstall(long InstallId, string Secret, long PlayerId, string Token, long IssuedAt, long ExpiresAt, long? UserId);

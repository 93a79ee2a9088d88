namespace LocalBackend.Identity;

/// <summary>A user account with its single-sign-on token (issue time in Unix seconds).</summary>
public sealed record StoredUser(long UserId, string SsoToken, long SsoIssuedAt);

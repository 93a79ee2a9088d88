namespace Wevra.Authentication.Facebook;

/// <summary>The Facebook SDK's access token; its text is sent to the identity service.</summary>
public class FacebookAccessToken
{
    public FacebookAccessToken(string? tokenString, DateTime expirationTime, IEnumerable<string>? permissions, string? userId, DateTime? lastRefresh)
    {
        TokenString = tokenString;
        ExpirationTime = expirationTime;
        Permissions = permissions;
        UserId = userId;
        LastRefresh = lastRefresh;
    }

    public string? TokenString { get; }

    public DateTime ExpirationTime { get; }

    public IEnumerable<string>? Permissions { get; }

    public string? UserId { get; }

    public DateTime? LastRefresh { get; }

    // The token text stays out of log lines.
    public override string ToString() => "FacebookAccessToken userId:" + UserId + ", expires:" + ExpirationTime.ToString("O");
}

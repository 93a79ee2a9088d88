namespace Platform.Social;

/// <summary>The SDK's access token of a signed-in player.</summary>
public sealed record FacebookSdkToken(string TokenString, DateTime ExpirationTime, IReadOnlyList<string> Permissions, string UserId, DateTime? LastRefresh);

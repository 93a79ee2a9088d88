namespace Platform.Social;

/// <summary>What the SDK hands the login callback.</summary>
public sealed record FacebookSdkLoginResult(
    FacebookSdkToken? AccessToken,
    string? Error,
    IReadOnlyDictionary<string, object?> ResultDictionary,
    string RawResult,
    bool Cancelled);

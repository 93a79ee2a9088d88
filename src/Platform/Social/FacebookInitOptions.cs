namespace Platform.Social;

/// <summary>What the app passes when it initialises the Facebook SDK.</summary>
public sealed record FacebookInitOptions(
    string? AppId,
    string? ClientToken,
    bool Cookie,
    bool Logging,
    bool Status,
    bool Xfbml,
    bool FrictionlessRequests,
    string? AuthResponse,
    string? JavascriptSdkLocale,
    Action<bool>? HideCallback);

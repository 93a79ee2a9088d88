namespace Platform.Attribution;

/// <summary>One verification asked of the purchase module, as recorded.</summary>
/// <param name="Store">"GooglePlay" or "AppStore".</param>
public sealed record VerificationRequest(string Store, string? ItemSku, string? ItemToken, string? DeveloperPayload,
    string? Receipt, string? TransactionId, string? ProductId, string SceneName);

namespace LocalBackend.Payments;

/// <summary>A purchase whose receipt the backend accepted, and the player whose session validated it.</summary>
public sealed record ValidatedPurchase(long PlayerId, string TransactionId, string ProductId, string? RequestId, string Os, DateTimeOffset OccurredAt,
    bool Consumed = false);

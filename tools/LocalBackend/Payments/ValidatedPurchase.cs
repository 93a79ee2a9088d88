namespace LocalBackend.Payments;

/// <summary>A purchase whose receipt the backend accepted.</summary>
public sealed record ValidatedPurchase(string TransactionId, string ProductId, string? RequestId, string Os, DateTimeOffset OccurredAt)
{
    public bool Consumed { get; set; }
}

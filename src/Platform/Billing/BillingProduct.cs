namespace Platform.Billing;

/// <summary>A product the store knows; prices in the store's display text and in millionths of the currency.</summary>
public sealed record BillingProduct(string ProductId, string Title, string Description, string Price, string CurrencyCode, long PriceAmountMicros);

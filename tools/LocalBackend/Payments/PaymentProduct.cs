namespace LocalBackend.Payments;

/// <summary>A product the payments backend describes, in its snake_case answer form.</summary>
public sealed record PaymentProduct(string ProductId, string Name, string Description, string DisplayPrice, string Currency, decimal PriceAmount);

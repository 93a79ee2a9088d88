namespace Wevra.Payments.IAP.Impl;

/// <summary>A product as the Amazon store describes it: no currency and no price amount.</summary>
public class AmazonStoreProduct : StoreProduct
{
    public AmazonStoreProduct(string? productId, string? name, string? description, string? displayPrice, string? currency, decimal priceAmount)
        : base(productId, name, description, displayPrice, currency, priceAmount)
    {
    }

    public override bool IsValid() => ProductId is not null && Name is not null && Description is not null && DisplayPrice is not null;
}

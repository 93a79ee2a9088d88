/*
 * Names the six keys that StoreProduct's conversions use, so the same code can serve documents
 * with different keys. Writing and reading must use the same keys for a round trip. The keys
 * should also differ from each other, since of two fields written under one key only the later
 * remains.
 */
namespace Wevra.Payments.IAP.Impl;

/// <summary>The keys under which a store product's fields are read and written.</summary>
public class StoreProductKeySchema
{
    public StoreProductKeySchema(string productIdKey, string nameKey, string descriptionKey, string displayPriceKey, string currencyKey,
        string priceAmountKey)
    {
        ProductIdKey = productIdKey;
        NameKey = nameKey;
        DescriptionKey = descriptionKey;
        DisplayPriceKey = displayPriceKey;
        CurrencyKey = currencyKey;
        PriceAmountKey = priceAmountKey;
    }

    public string ProductIdKey { get; set; }

    public string NameKey { get; set; }

    public string DescriptionKey { get; set; }

    public string DisplayPriceKey { get; set; }

    public string CurrencyKey { get; set; }

    public string PriceAmountKey { get; set; }
}

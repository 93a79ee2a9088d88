/*
 * Bundles the five dictionary keys of a persisted purchase request into one object whose keys are
 * set only by the constructor. The two ready-made sets agree on the request id, product id and
 * metadata keys but differ for the start time and the item, so data stored under one set does not
 * yield those two fields when read with the other.
 */
namespace Wevra.Payments.IAP.Impl;

/// <summary>The keys under which a persisted purchase request's fields are stored.</summary>
public class PassthroughDataKeySchema
{
    public PassthroughDataKeySchema(string purchaseRequestIdKey, string productIdKey, string startTimeKey, string metadataKey, string purchasableItemKey)
    {
        PurchaseRequestIdKey = purchaseRequestIdKey;
        ProductIdKey = productIdKey;
        StartTimeKey = startTimeKey;
        MetadataKey = metadataKey;
        PurchasableItemKey = purchasableItemKey;
    }

    /// <summary>The repository's keys.</summary>
    public static PassthroughDataKeySchema DefaultKeySchema { get; } = new("request_id", "product_id", "start_time", "metadata", "item");

    /// <summary>The keys of the older purchase-request list.</summary>
    public static PassthroughDataKeySchema LegacyKeySchema { get; } = new("request_id", "product_id", "start_time_8601", "metadata", "purchasable_item");

    public string PurchaseRequestIdKey { get; }

    public string ProductIdKey { get; }

    public string StartTimeKey { get; }

    public string MetadataKey { get; }

    public string PurchasableItemKey { get; }
}

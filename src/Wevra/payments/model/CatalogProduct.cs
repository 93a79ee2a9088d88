/*
 * Models one catalog entry and converts it from and to a map. FromDictionary is lenient about most
 * fields, filling in defaults, so callers use IsValid to learn whether the two identifying codes
 * are there. The billing period is the strict part: its parser throws on an unknown unit.
 * AsDictionary writes the entry back under the main keys, with copies of the collections.
 */
using Wevra.Core.Util;
using static Wevra.Payments.IAP.Impl.ProductConstants;

namespace Wevra.Payments.IAP.Impl;

/// <summary>One entry of the maker's catalog file.</summary>
public class CatalogProduct
{
    public string? ProductCode { get; set; }

    /// <summary>
    /// An alias of the product code; AsDictionary does not write it separately.
    /// </summary>
    public string? Id => ProductCode;

    public string? Name { get; set; }

    public decimal UsdAmount { get; set; }

    public int GameSkuId { get; set; }

    public string? ProductId { get; set; }

    public string? Category { get; set; }

    public string? ImageUrl { get; set; }

    public int Priority { get; set; }

    public List<string>? Tags { get; set; }

    public Dictionary<string, object> Metadata { get; set; } = new();

    public Dictionary<string, long> Adjustments { get; set; } = new();

    public bool Subscription { get; set; }

    public BillingPeriod? BillingPeriod { get; set; }

    /// <exception cref="FormatException">The billing period names an unknown unit or offer type.</exception>
    public static CatalogProduct FromDictionary(IDictionary<string, object> map)
    {
        // The product code key wins, and the id key is read only when the first is absent or null.
        // With a null product code and an id of "gold_1", the code becomes "gold_1".
        var code = map.TryGetValue(PRODUCT_CODE_KEY, out var given) && given is not null ? given : CollectionsUtil.GetObject(map, ID_KEY, null);
        // A code that is not a string becomes null here, which IsValid then reports. The metadata
        // is copied into a new dictionary, though its nested values stay shared with the map. A
        // missing billing period is passed on as an empty map, for which
        // BillingPeriod.FromDictionary returns null.
        return new CatalogProduct
        {
            ProductCode = code as string,
            Name = CollectionsUtil.GetString(map, NAME_KEY, null),
            UsdAmount = PriceJson.GetDecimal(map, USD_AMOUNT_KEY, 0m),
            GameSkuId = CollectionsUtil.GetInt(map, GAME_SKU_ID_KEY, 0),
            ProductId = CollectionsUtil.GetString(map, PRODUCT_ID_KEY, null),
            Category = CollectionsUtil.GetString(map, CATEGORY_KEY, null),
            ImageUrl = CollectionsUtil.GetString(map, IMAGE_URL_KEY, null),
            Priority = CollectionsUtil.GetInt(map, PRIORITY_KEY, 0),
            Tags = CollectionsUtil.GetList<string>(map, TAGS_KEY, null),
            Metadata = CollectionsUtil.GetDictionary(map, METADATA_KEY, null) is { } metadata ? new Dictionary<string, object>(metadata) : new(),
            Adjustments = ReadAdjustments(map),
            Subscription = CollectionsUtil.GetBool(map, SUBSCRIPTION_KEY, false),
            BillingPeriod = BillingPeriod.FromDictionary(CollectionsUtil.GetDictionary(map, BILLING_PERIOD_KEY, null) ?? new Dictionary<string, object>()),
        };
    }

    /// <summary>The integer entries of "adjustments"; others are dropped.</summary>
    internal static Dictionary<string, long> ReadAdjustments(IDictionary<string, object> map)
    {
        var adjustments = new Dictionary<string, long>();
        // Without an adjustments map the result is empty, not null.
        if (CollectionsUtil.GetDictionary(map, ADJUSTMENTS_KEY, null) is not { } given) return adjustments;
        foreach (var entry in given)
        {
            var value = CollectionsUtil.GetNullableLong(given, entry.Key);
            // Only entries that yield a number are kept: {"coins": 5, "note": "x"} leaves just
            // coins with 5.
            if (value is { } number) adjustments[entry.Key] = number;
        }

        return adjustments;
    }

    /// <summary>Product code and store product id present (an empty text counts).</summary>
    public bool IsValid() => ProductCode is not null && ProductId is not null;

    /// <summary>
    /// Plain fields are written even when null, while a null collection or period leaves its key
    /// out. The code goes under the product code key even if it was read from the id key.
    /// </summary>
    public Dictionary<string, object?> AsDictionary()
    {
        var map = new Dictionary<string, object?>
        {
            [NAME_KEY] = Name,
            [USD_AMOUNT_KEY] = PriceJson.Write(UsdAmount),
            [GAME_SKU_ID_KEY] = GameSkuId,
            [PRODUCT_ID_KEY] = ProductId,
            [CATEGORY_KEY] = Category,
            [IMAGE_URL_KEY] = ImageUrl,
            [PRIORITY_KEY] = Priority,
            [PRODUCT_CODE_KEY] = ProductCode,
            [SUBSCRIPTION_KEY] = Subscription,
        };
        // The copies here and below let the caller add or remove entries in the map without
        // altering this product. The copying is shallow, so objects inside the metadata are still
        // shared.
        if (Tags is not null) map[TAGS_KEY] = new List<string>(Tags);
        if (Metadata is not null) map[METADATA_KEY] = new Dictionary<string, object>(Metadata);
        if (Adjustments is not null) map[ADJUSTMENTS_KEY] = new Dictionary<string, long>(Adjustments);
        // A null period fails the pattern, so its key is written only when there is something to
        // store.
        if (BillingPeriod?.AsDictionary() is { Count: > 0 } period) map[BILLING_PERIOD_KEY] = period;
        return map;
    }
}

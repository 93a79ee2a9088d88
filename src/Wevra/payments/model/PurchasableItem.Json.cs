/*
 * Converts an item to a dictionary ready for JSON and back. ToDictionary writes the plain fields
 * in every case and the billing period, catalog entry and store entry only when there is something
 * to write. FromDictionary reads the same keys and ends with a check that turns an item without
 * its two identifiers into null. Prices leave through PriceJson.Write as a number or a text, and
 * the reader accepts both. A field added to one method must be added to the other to survive the
 * round trip.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP.Impl;
using static Wevra.Payments.IAP.Impl.ProductConstants;

namespace Wevra.Payments.IAP;

// The item's JSON form, written into the catalog cache and the persisted purchase requests.
public partial class PurchasableItem
{
    public Dictionary<string, object?> ToDictionary()
    {
        // Null fields stay in the map as null entries. Absent adjustments become an empty map and
        // present ones are copied, while metadata and tags go in by reference, so later changes to
        // them show in the result.
        var map = new Dictionary<string, object?>
        {
            [PRODUCT_CODE_KEY] = ProductCode,
            [PRODUCT_ID_KEY] = ProductId,
            [GAME_SKU_ID_KEY] = GameSkuId,
            [NAME_KEY] = Name,
            [DESCRIPTION_KEY] = Description,
            [DISPLAY_PRICE_KEY] = DisplayPrice,
            [PRICE_AMOUNT_KEY] = PriceJson.Write(PriceAmount),
            [CURRENCY_KEY] = Currency,
            [CATEGORY_KEY] = Category,
            [PRIORITY_KEY] = Priority,
            [SUBSCRIPTION_KEY] = Subscription,
            [ADJUSTMENTS_KEY] = Adjustments is null ? new Dictionary<string, long>() : new Dictionary<string, long>(Adjustments),
            [METADATA_KEY] = Metadata,
            [TAGS_KEY] = Tags,
        };
        // The pattern rejects an empty map as well as null, so the key appears only with at least
        // one entry under it.
        if (BillingPeriod?.AsDictionary() is { Count: > 0 } period) map[BILLING_PERIOD_KEY] = period;
        if (CatalogInfo is not null) map[CATALOG_INFO_KEY] = CatalogInfo.AsDictionary();
        if (StoreInfo is not null) map[STORE_INFO_KEY] = StoreInfo.ToDictionary();
        return map;
    }

    /// <summary>None for an absent map or one without a product code and product id.</summary>
    /// <exception cref="FormatException">A billing period names an unknown unit or offer type.</exception>
    public static PurchasableItem? FromDictionary(IDictionary<string, object>? itemMap)
    {
        Log<PurchasableItem>.Trace("Entered PurchasableItem.FromDictionary() itemMap = {0}", itemMap is null ? null : PrintUtil.CollectionToString(itemMap));
        if (!Preconditions.NotNull(itemMap, "itemMap")) return null;
        var map = itemMap!;
        // A present but null product code also falls back to "id": a null "product_code" beside an
        // "id" of "a" gives "a". A code that is not a string becomes null below and gets the item
        // rejected.
        var code = map.TryGetValue(PRODUCT_CODE_KEY, out var given) && given is not null ? given : CollectionsUtil.GetObject(map, ID_KEY, null);
        // A price that arrived as a double takes the shortest-text route, so 4.99 becomes exactly
        // 4.99. Any other form, or a double that fits no decimal, is fetched as text and goes
        // through ParsePrice.
        var item = new PurchasableItem
        {
            ProductCode = code as string,
            ProductId = CollectionsUtil.GetString(map, PRODUCT_ID_KEY, null),
            Name = CollectionsUtil.GetString(map, NAME_KEY, null),
            Description = CollectionsUtil.GetString(map, DESCRIPTION_KEY, null),
            DisplayPrice = CollectionsUtil.GetString(map, DISPLAY_PRICE_KEY, null),
            Currency = CollectionsUtil.GetString(map, CURRENCY_KEY, null),
            Category = CollectionsUtil.GetString(map, CATEGORY_KEY, null),
            GameSkuId = CollectionsUtil.GetInt(map, GAME_SKU_ID_KEY, 0),
            Priority = CollectionsUtil.GetInt(map, PRIORITY_KEY, 0),
            Subscription = CollectionsUtil.GetBool(map, SUBSCRIPTION_KEY, false),
            PriceAmount = map.TryGetValue(PRICE_AMOUNT_KEY, out var amount) && amount is double number && PriceJson.FromDouble(number) is { } exact
                ? exact
                : ParsePrice(CollectionsUtil.GetString(map, PRICE_AMOUNT_KEY, "0")!),
            Adjustments = CatalogProduct.ReadAdjustments(map),
            Metadata = CollectionsUtil.GetDictionary(map, METADATA_KEY, null) is { } metadata ? new Dictionary<string, object>(metadata) : null,
            Tags = CollectionsUtil.GetList<string>(map, TAGS_KEY, null),
        };
        if (CollectionsUtil.GetDictionary(map, CATALOG_INFO_KEY, null) is { } catalog) item.CatalogInfo = CatalogProduct.FromDictionary(catalog);
        if (CollectionsUtil.GetDictionary(map, STORE_INFO_KEY, null) is { } store) item.StoreInfo = StoreProduct.FromDictionary(store);
        // Runs before the identifier check, so an unknown unit or offer type throws even for an
        // item that would otherwise come back as null.
        item.BillingPeriod = BillingPeriod.FromDictionary(CollectionsUtil.GetDictionary(map, BILLING_PERIOD_KEY, null));
        // Only null is rejected, as in Validate; an empty code or id passes.
        if (item.ProductCode is null || item.ProductId is null)
        {
            Log<PurchasableItem>.Warn("PurchasableItem is not valid. PurchasableItem={0}", item);
            return null;
        }

        return item;
    }

    // Sign, digits, group separators and a decimal point; no exponent.
    private static decimal ParsePrice(string text)
    {
        // "1,234.50" gives 1234.50, whereas "1e3" fails, is logged and gives 0; a bad price does
        // not reject the item.
        if (decimal.TryParse(text, NumberStyles.Number, CultureInfo.InvariantCulture, out var price)) return price;
        Log<PurchasableItem>.Error("Could not convert {0} to decimal", text);
        return 0m;
    }
}

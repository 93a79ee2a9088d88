/*
 * Spells the string keys of product documents in one place; PurchasableItem's dictionary code
 * imports them statically for both writing and reading. Changing a value makes documents saved
 * under the old key lose that field when read.
 */
namespace Wevra.Payments.IAP.Impl;

/// <summary>Keys of the maker's product documents.</summary>
public static class ProductConstants
{
    /// <summary>
    /// Fallback for the product code: PurchasableItem.FromDictionary consults it only when
    /// "product_code" is absent or null, and ToDictionary does not write it.
    /// </summary>
    public const string ID_KEY = "id";
    public const string PRODUCT_CODE_KEY = "product_code";
    public const string PRODUCT_ID_KEY = "product_id";
    public const string GAME_SKU_ID_KEY = "game_sku_id";
    public const string NAME_KEY = "name";
    public const string DESCRIPTION_KEY = "description";
    public const string DISPLAY_PRICE_KEY = "display_price";
    public const string PRICE_AMOUNT_KEY = "price_amount";
    public const string CURRENCY_KEY = "currency";
    public const string CATEGORY_KEY = "category";
    public const string PRIORITY_KEY = "priority";
    public const string ADJUSTMENTS_KEY = "adjustments";
    public const string METADATA_KEY = "metadata";
    public const string TAGS_KEY = "tags";
    public const string CATALOG_INFO_KEY = "catalog_info";
    public const string STORE_INFO_KEY = "store_info";
    public const string USD_AMOUNT_KEY = "usd_amount";
    public const string SUBSCRIPTION_KEY = "subscription";
    public const string BILLING_PERIOD_KEY = "billing_period";
    /// <summary>
    /// The stored key is "icon_url", unlike the constant's name.
    /// </summary>
    public const string IMAGE_URL_KEY = "icon_url";
}

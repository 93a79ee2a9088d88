/*
 * Asks the Apple plug-in for product details and turns its answer into a FetchStoreProductsResult.
 * FetchProducts stores a completion source and sends the ids; OnGetProductsCallback completes that
 * source with the answer as text. ToStoreProducts checks the text step by step and builds the
 * products, with PriceAmountOf reading the numeric price.
 */
using System.Globalization;
using Wevra.Core.EngineUtil;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

// The product query and the reading of its answer.
public partial class IOSStore
{
    /// <summary>
    /// The same flags as NumberStyles.Number: signs, outer white space, a decimal point and
    /// thousands separators are accepted, but no currency sign and no exponent.
    /// </summary>
    private const NumberStyles PriceStyle = NumberStyles.AllowLeadingSign | NumberStyles.AllowTrailingSign | NumberStyles.AllowDecimalPoint |
                                            NumberStyles.AllowThousands | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite;

    public override Task<FetchStoreProductsResult> FetchProducts(IEnumerable<string>? productIds)
    {
        Logger.Trace("Entered IOSStore.FetchProducts() productIds = {0}", productIds);
        var source = new TaskCompletionSource<string?>();
        // Set before the plug-in is called, as the callback finds the waiting query through this
        // field.
        nativeFetchProductsCompletionSource = source;
        try
        {
            // The comma is the separator, so an id must not contain one. Null ids are sent as an
            // empty string.
            storeAdapter.GetProducts(string.Join(",", productIds ?? Array.Empty<string>()));
        }
        catch (Exception e)
        {
            source.TrySetException(e);
        }

        return ReadProductsInTime(source.Task, t => ToStoreProducts(t.Result), settings!, Logger,
            () => Logger.Warn("iOS FetchProducts timeout occurred. code=ios_fetch_products_timeout"));
    }

    public override void OnGetProductsCallback(PluginCallbackResult? callbackResult)
    {
        var source = nativeFetchProductsCompletionSource;
        // Without a waiting query, or once it has completed, the answer is dropped.
        if (source is null || source.Task.IsCompleted) return;
        source.TrySetResult(GetMergedDataErrorDictionaryAsString(callbackResult));
    }

    /// <summary>
    /// A null answer gives EmptyResponse, and text that is not a JSON object gives
    /// CouldNotReachStore. A missing or false status, or a missing products list, gives
    /// InvalidResponse; those messages carry the answer text.
    /// </summary>
    private FetchStoreProductsResult ToStoreProducts(string? answer)
    {
        if (answer is null) return new FetchStoreProductsResult(FetchStoreProductsError.EmptyResponse, null);
        if (Json.Deserialize(answer) is not IDictionary<string, object> response)
        {
            return new FetchStoreProductsResult(FetchStoreProductsError.CouldNotReachStore, "error response: " + answer);
        }

        if (!CollectionsUtil.GetBool(response, "status", false))
        {
            return new FetchStoreProductsResult(FetchStoreProductsError.InvalidResponse,
                "invalid response from itune (no response or status = false): " + answer);
        }

        if (!response.TryGetValue("products", out var listed) || listed is not List<object> products)
        {
            return new FetchStoreProductsResult(FetchStoreProductsError.InvalidResponse, "invalid response from itune (no products): " + answer);
        }

        return SortProducts(products,
            map => new StoreProduct(CollectionsUtil.GetString(map, "product_identifier", null), CollectionsUtil.GetString(map, "localized_name", null),
                CollectionsUtil.GetString(map, "localized_desc", null), CollectionsUtil.GetString(map, "price", null),
                CollectionsUtil.GetString(map, "currency", null), PriceAmountOf(map)),
            entry => Logger.Error("Object cannot be cast to Dictionary<string,object>. Object={0} code={1} category=product_not_dictionary", entry,
                GetProductsFailureString),
            product => Logger.Warn("StoreProducts is not valid. ProductId={0} code={1} category=store_product_not_valid", product.ProductId,
                GetProductsFailureString));
    }

    /// <summary>
    /// The amount is already in whole currency units, so it is not divided as on Google Play. In
    /// the invariant culture "1,299.50" reads as 1299.50; a missing amount gives 0, as does
    /// unreadable text, which is also logged.
    /// </summary>
    private static decimal PriceAmountOf(IDictionary<string, object> product)
    {
        var amount = CollectionsUtil.GetString(product, "price_amount", "0");
        if (decimal.TryParse(amount, PriceStyle, CultureInfo.InvariantCulture, out var parsed)) return parsed;
        Logger.Error("Could not convert {0} to decimal", amount);
        return 0m;
    }
}

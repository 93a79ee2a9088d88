/*
 * Asks the billing bridge for product details and turns its JSON answer into a
 * FetchStoreProductsResult. FetchProducts puts a completion source in
 * nativeFetchProductsCompletionSource and calls the bridge; OnGetProductsCallback later completes
 * that source with the answer as text. ToStoreProducts reads the text and returns an error at the
 * first check that fails, and PriceAmountOf works out the numeric price of an entry.
 */
using System.Globalization;
using Wevra.Core.EngineUtil;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

// The product query and the reading of its answer.
public partial class GooglePlayStore
{
    public override Task<FetchStoreProductsResult> FetchProducts(IEnumerable<string>? productIds)
    {
        Logger.Trace("Entered GooglePlayStore.FetchProducts() productIds = {0}", productIds);
        var ids = productIds?.ToList() ?? new List<string>();
        var source = new TaskCompletionSource<string?>();
        // Set before the bridge is called, because OnGetProductsCallback looks for the waiting
        // source in this field.
        nativeFetchProductsCompletionSource = source;
        try
        {
            // With no ids the bridge is not called: the null completes the source at once and
            // ToStoreProducts maps it to EmptyResponse.
            if (ids.Count == 0) source.TrySetResult(null);
            else billingService!.Call("getItemSkus", Json.Serialize(ids));
        }
        catch (Exception e)
        {
            // A call that throws will bring no answer, so the source is faulted here instead of
            // being left to the timeout.
            source.TrySetException(e);
        }

        return ReadProductsInTime(source.Task, t => ToStoreProducts(t.Result), settings!, Logger,
            () => Logger.Warn("GooglePlay FetchProducts timeout occurred, code=google_play_fetch_products_timeout."));
    }

    public override void OnGetProductsCallback(PluginCallbackResult? callbackResult)
    {
        var source = nativeFetchProductsCompletionSource;
        // An answer that nobody asked for, or a second one for a query already completed, is
        // dropped here.
        if (source is null || source.Task.IsCompleted) return;
        try
        {
            var merged = GetMergedDataErrorDictionary(callbackResult);
            if (merged is not null)
            {
                // The source carries text, so the merged dictionary is serialized again and
                // ToStoreProducts parses it back.
                source.TrySetResult(Json.Serialize(merged));
                return;
            }

            var text = string.Format(CultureInfo.InvariantCulture, "Invalid callback response, data={0} error={1}", callbackResult?.DataAsString,
                callbackResult?.ErrorAsString);
            Logger.Error("OnGetProductsCallback: {0}.", text);
            // This text is not a JSON object, so ToStoreProducts cannot take it for a product
            // list.
            source.TrySetResult(text);
        }
        catch (Exception e)
        {
            Logger.Error(e, "OnGetProductsCallback exception, plugin_callback_data={0} code={1}", callbackResult?.AsJsonString, GetProductsFailureString);
        }
    }

    private FetchStoreProductsResult ToStoreProducts(string? answer)
    {
        if (answer is null) return new FetchStoreProductsResult(FetchStoreProductsError.EmptyResponse, null);
        if (Json.Deserialize(answer) is not IDictionary<string, object> response)
        {
            return new FetchStoreProductsResult(FetchStoreProductsError.CouldNotReachStore,
                Format("FetchProducts: bad response={0} code={1} category=fetch_products_bad_response", answer, GetProductsFailureString));
        }

        // A response without a status counts as failed, since the default is false.
        if (!CollectionsUtil.GetBool(response, "status", false))
        {
            return new FetchStoreProductsResult(FetchStoreProductsError.InvalidResponse,
                Format("FetchProducts: response has status false, response_string={0} code={1} category=fetch_products_response_status_false", answer,
                    GetProductsFailureString));
        }

        var list = FetchProductResultToProductsList(response, "products");
        if (!list.IsSuccessful)
        {
            var given = response.TryGetValue("products", out var value) && value is not null ? Json.Serialize(value) : string.Empty;
            return new FetchStoreProductsResult(FetchStoreProductsError.InvalidResponse,
                Format("FetchProducts: missing list of products, response_string={0} code={1} category=products_list_missing", given, GetProductsFailureString));
        }

        // The three callbacks build a product from an entry, log an entry that is not a
        // dictionary, and log a product that fails validation together with its reason.
        return SortProducts(list.SuccessValue,
            map => new StoreProduct(CollectionsUtil.GetString(map, "productId", null), CollectionsUtil.GetString(map, "title", null),
                CollectionsUtil.GetString(map, "description", null), CollectionsUtil.GetString(map, "price", null),
                CollectionsUtil.GetString(map, "price_currency_code", null), PriceAmountOf(map)),
            entry => Logger.Error("Product's object cannot be cast to Dictionary<string,object>. Object={0}, code={1} category=product_not_dictionary",
                entry, GetProductsFailureString),
            product => Logger.Warn("StoreProduct is not valid. ProductId={0}. Reason: {1}, code={2} category=store_product_not_valid", product.ProductId,
                product.GetErrorReasonString(), GetProductsFailureString));
    }

    /// <summary>
    /// The price arrives in millionths of the currency unit: "4990000" / 1000000 gives 4.99. A
    /// missing amount reads as "0", and text that is not a number is logged and also gives 0.
    /// </summary>
    private static decimal PriceAmountOf(IDictionary<string, object> product)
    {
        var micros = CollectionsUtil.GetString(product, "price_amount_micros", "0");
        if (decimal.TryParse(micros, NumberStyles.Number, CultureInfo.InvariantCulture, out var amount)) return amount / MicroUnits;
        Logger.Error("Could not convert {0} to decimal", micros);
        return 0m;
    }
}

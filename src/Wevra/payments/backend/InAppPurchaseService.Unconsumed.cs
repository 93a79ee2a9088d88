/*
 * Fetches the active store's unconsumed purchases and converts them into typed transactions.
 * FetchUnconsumed checks user authorization and sends the request; ReadUnconsumed then sorts the
 * answer into an error kind or a list. Problems with the whole answer give an error, while a
 * malformed entry is dropped and the others are kept. An empty list is therefore a success.
 */
using System.Collections.ObjectModel;
using Wevra.Core.Net;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Payments.IAP.Impl;

// The purchases the backend lists as not yet consumed.
public partial class InAppPurchaseService
{
    /// <summary>
    /// An entry must hold non-empty text under all of these keys to be listed. ReadUnconsumed
    /// relies on this when it reads them with the null-forgiving operator.
    /// </summary>
    private static readonly string[] UnconsumedKeys = ["transaction_id", "transaction_date", "purchase_request_id", "purchase_request_date", "product_id"];

    public override Task<Result<List<UnconsumedTransaction>, FetchUnconsumedError>> FetchUnconsumed()
    {
        Logger.Trace("Entered InAppPurchaseService.FetchUnconsumed()");
        if (!serviceClient.HasUserAuth) return Task.FromResult(Result<List<UnconsumedTransaction>, FetchUnconsumedError>.Error(FetchUnconsumedError.NoUserAuth));
        var path = PathOf(UnconsumedResource) + "?store=" + inAppPurchaseSettings.ActiveStoreName;
        Logger.Debug("Calling Fetch Unconsumed {0}", path);
        // The callback reads t.Result without a fault check of its own and leaves faults to
        // CallbackOrForwardErrors.
        return SendJson(path, WebMethod.Get, null).CallbackOrForwardErrors(t => ReadUnconsumed(t.Result));
    }

    private Result<List<UnconsumedTransaction>, FetchUnconsumedError> ReadUnconsumed(ServiceClientResult<Dictionary<string, object>> result)
    {
        // Tested before IsSuccessful, or a 403 would be reported as RequestFailed and the caller
        // could not tell an unsupported store from a failed call. The transport's error is not
        // read on this path.
        if (result.Response?.Status == 403)
        {
            result.PreventUncheckedError();
            return Result<List<UnconsumedTransaction>, FetchUnconsumedError>.Error(FetchUnconsumedError.UnsupportedStore,
                "FetchUnconsumed Unsupported Store - " + inAppPurchaseSettings.ActiveStoreName);
        }

        if (!result.IsSuccessful)
        {
            return Result<List<UnconsumedTransaction>, FetchUnconsumedError>.Error(FetchUnconsumedError.RequestFailed, "FetchUnconsumed Task Unsuccessful",
                result.ErrorInfo);
        }

        if (result.ResponseValue is not { } answer)
        {
            return Result<List<UnconsumedTransaction>, FetchUnconsumedError>.Error(FetchUnconsumedError.EmptyResponse, "FetchUnconsumed Empty Response");
        }

        // A missing list is an error, unlike a present but empty one, which falls through the loop
        // to Success.
        if (CollectionsUtil.GetList<object>(answer, "transactions", null) is not { } transactions)
        {
            return Result<List<UnconsumedTransaction>, FetchUnconsumedError>.Error(FetchUnconsumedError.EmptyResponse,
                "FetchUnconsumed Response missing transactions");
        }

        var list = new List<UnconsumedTransaction>();
        foreach (var element in transactions)
        {
            if (element is not IDictionary<string, object> entry) continue;
            // One absent or empty value rejects the entry: without a product_id, for example, it
            // is logged and skipped even if the other four are filled.
            if (Array.Exists(UnconsumedKeys, key => string.IsNullOrEmpty(CollectionsUtil.GetString(entry, key, null))))
            {
                Logger.Warn("FetchUnconsumed - a transaction is missing keys or values in list of unconsumed transactions. unconsumed_transaction={0}",
                    SecretText.Json(entry));
                continue;
            }

            // Custom attributes are optional, so their absence gives empty metadata, never null.
            // They are copied, which keeps the read-only wrapper below independent of the parsed
            // answer.
            var metadata = CollectionsUtil.GetDictionary(entry, "custom_attributes", null) is { } attributes
                ? new Dictionary<string, object>(attributes)
                : new Dictionary<string, object>();
            // Only the request date is parsed; the transaction date stays the backend's text.
            list.Add(new UnconsumedTransaction(CollectionsUtil.GetString(entry, "transaction_id", null)!,
                CollectionsUtil.GetString(entry, "transaction_date", null)!, CollectionsUtil.GetString(entry, "purchase_request_id", null)!,
                SubscriptionInfo.ToDate(CollectionsUtil.GetString(entry, "purchase_request_date", null)), CollectionsUtil.GetString(entry, "product_id", null)!,
                new ReadOnlyDictionary<string, object>(metadata)));
        }

        return Result<List<UnconsumedTransaction>, FetchUnconsumedError>.Success(list);
    }
}

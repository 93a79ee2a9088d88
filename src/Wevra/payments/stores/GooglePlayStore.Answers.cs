/*
 * Turns the billing bridge's callbacks into finished tasks, saved transactions, events and
 * tracking counts. The handlers first merge the callback into one dictionary and then read its
 * status and codes. A purchase answer goes through the most steps: it is parsed, matched to its
 * persisted request by FindRequest, made into a record by RecordOf, saved, and only then used to
 * complete the purchase task. A restore answer is sent on to the server with retries before its
 * outcome is announced.
 */
using System.Globalization;
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Track;
using static Wevra.Payments.IAP.Impl.TransactionData;

namespace Wevra.Payments.IAP.Impl;

// The bridge's answers to initialisation, purchases, finishes, reclaims and its log messages.
public partial class GooglePlayStore
{
    public override void OnInitializationCallback(PluginCallbackResult? callbackResult)
    {
        var source = initializationCompletionSource;
        // The first answer that settles the task counts; a repeated one, or one with no
        // initialisation under way, is dropped.
        if (source is null || source.Task.IsCompleted) return;
        try
        {
            var answer = GetMergedDataErrorDictionary(callbackResult);
            // An unreadable answer settles nothing and leaves the task open.
            if (answer is null) return;
            if (CollectionsUtil.GetBool(answer, "status", false))
            {
                source.TrySetResult(Result.Success());
                return;
            }

            var code = CollectionsUtil.GetInt(answer, "errorCode", 0);
            var message = CollectionsUtil.GetString(answer, "errorMessage", string.Empty);
            // For an unsupported feature the code's own text comes first and the plug-in's message
            // is added as SubMessage; other codes pass the message on to GetNativeLogCodeMessage.
            source.TrySetResult(Result.Error(null, code == PurchaseGoogleCallbackResponse.BillingResponseResultFeatureNotSupported
                ? Format("{0}, SubMessage : {1}", GetNativeLogCodeMessage(code, string.Empty), message)
                : GetNativeLogCodeMessage(code, message)));
        }
        catch (Exception e)
        {
            FinalizeTaskWithException(source, e, "Exception in GooglePlayStore.OnInitializeCallback: " + e.Message);
        }
    }

    public override void OnPurchaseCallback(PluginCallbackResult? callbackResult)
    {
        if (!Preconditions.NotNull(callbackResult, "callbackResult")) return;
        Count("purchase", "purchase_callback", string.Empty, "start", null, inAppPurchaser?.SessionId);
        // Declared outside the try so that the catch and finally blocks can use whatever was read
        // before a failure or an early return.
        string? productId = null;
        string? genus = null;
        string? requestId = null;
        TransactionData? record = null;
        try
        {
            var answer = GetMergedDataErrorDictionary(callbackResult);
            if (answer is null)
            {
                Logger.Error("Purchase callback response is null. response_string={0} code={1} category=purchase_callback_invalid_response_data",
                    SecretText.Of(callbackResult!.AsJsonString), PurchaseFailureString);
                return;
            }

            // This redacted text is what goes into the log and into a failed record's message;
            // pass it on instead of the answer itself.
            var answerText = Redacted(answer);
            var response = PurchaseGoogleCallbackResponse.Parse(answer, inAppPurchaser);
            // Such an answer is logged and goes no further: no request is looked up and no record
            // is saved.
            if (response.DoNotCreateTransaction)
            {
                LogPurchaseMessage(response, answerText);
                return;
            }

            productId = response.ProductId;
            var transactionId = response.OrderId;
            genus = response.ResultCode.ToString(CultureInfo.InvariantCulture);
            var found = FindRequest(transactionId, productId);
            if (found.IsSet)
            {
                requestId = found.Value.PurchaseRequestId;
                // An answer may name no product; the request that was found then supplies the id,
                // which the record, the task lookup and the counts below all depend on.
                if (string.IsNullOrEmpty(productId)) productId = found.Value.ProductId;
            }
            else
            {
                Logger.InfoParams("Unable to find PurchaseRequest for productId={0}, transactionId={1}, response={2}, code={3}",
                    new object?[] { productId, transactionId, answerText, PurchaseRequestIsNullString });
            }

            record = RecordOf(response, productId, transactionId, answerText);
            // Saved before the purchase task completes, so code waiting on that task continues
            // after the record has been handed to the factory. Save is called with or without a
            // found request.
            transactionFactory.Save(record, found);
            CheckAndCompletePurchaseTask(record);
        }
        catch (Exception e)
        {
            FinalizeTaskWithException(GetPurchaseCompletionSourceForProductId(productId), e, "Exception in GooglePlayStore.OnPurchaseCallback: " + e.Message);
        }
        finally
        {
            // Runs on the early returns and after an exception as well, so a purchase answer that
            // was counted as started is counted here too. The "complete" count needs a record with
            // purchase data, which cancelled and failed ones lack.
            var sanitized = Transaction.GetSanitizedProductId(productId);
            Count("purchase", "purchase_callback", sanitized, "google_play_store", genus, requestId);
            if (record is not null && record.Purchase.IsSet) Count("purchase", "purchase_callback", sanitized, "complete", inAppPurchaser?.SessionId, requestId);
        }
    }

    /// <summary>
    /// Picks the most specific text available, logs it and returns it, so RecordOf can use the same
    /// words in the failed record. With an accepted result code, ResponseCode 1 gives the text for
    /// ErrorCode; ResponseCode 7 gives the plug-in's message followed by "ResponseCode=7", or a
    /// general sentence with that number when the message is empty.
    /// </summary>
    public string LogPurchaseMessage(PurchaseGoogleCallbackResponse callbackResponse, string? response)
    {
        string message;
        // Tested first: any result code other than ok or cancelled is reported by itself, whatever
        // the response code says.
        if (callbackResponse.ResultCode is not (PurchaseGoogleCallbackResponse.ResultOk or PurchaseGoogleCallbackResponse.ResultCancelled))
        {
            message = "Purchase failed due to invalid result code. ResultCode=" + callbackResponse.ResultCode.ToString(CultureInfo.InvariantCulture) +
                      ", response=" + response;
        }
        else if (callbackResponse.ResponseCode <= 1)
        {
            message = GetNativeLogCodeMessage(callbackResponse.ErrorCode, callbackResponse.ErrorMessage);
        }
        else if (!string.IsNullOrEmpty(callbackResponse.ErrorMessage))
        {
            message = callbackResponse.ErrorMessage + " ResponseCode=" + callbackResponse.ResponseCode.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            message = "GooglePlay reported an error. ResponseCode=" + callbackResponse.ResponseCode.ToString(CultureInfo.InvariantCulture);
        }

        Logger.Warn("{0}. request_id={1}, code={2}", message, callbackResponse.PurchaseRequest?.RequestId ?? "null", PurchaseFailureString);
        return message;
    }

    public override void OnFinishPurchaseCallback(PluginCallbackResult? callbackResult)
    {
        var answer = GetMergedDataErrorDictionary(callbackResult);
        if (answer is null) return;
        // The token is the key of the waiting finish task, so that task must have been filed under
        // the same token; a missing one is read as an empty string.
        var token = CollectionsUtil.GetString(answer, "token", string.Empty);
        var result = CollectionsUtil.GetBool(answer, "status", false)
            ? Result.Success()
            : Result.Error(null, Format("ErrorCode = {0}", CollectionsUtil.GetString(answer, "errorCode", string.Empty)));
        CheckAndSetFinishTaskResult(token, result);
    }

    /// <summary>
    /// Each branch ends in one OnPurchaseRestoredEvent, whose argument tells whether the restore
    /// succeeded. Having nothing to restore counts as success, while an unreadable answer or a
    /// missing status counts as failure.
    /// </summary>
    public override void OnRestorePurchaseCallback(PluginCallbackResult? callbackResult)
    {
        var answer = GetMergedDataErrorDictionary(callbackResult);
        Logger.Debug("GooglePlayStore.OnRestorePurchaseCallback:: restoreResponse from plugin = {0}", Redacted(answer));
        if (answer is null)
        {
            Logger.Error("Entered GooglePlayStore.OnRestorePurchaseCallback(). restoreResponse is null.");
            inAppPurchaser?.OnPurchaseRestoredEvent(false);
            return;
        }

        if (!CollectionsUtil.GetBool(answer, "status", false))
        {
            Logger.Trace("GooglePlayStore.OnRestorePurchaseCallback(). Status is false. ResponseCode = {0}, ErrorMessage = {1}",
                CollectionsUtil.GetInt(answer, "errorCode", -1), CollectionsUtil.GetString(answer, "errorMessage", string.Empty));
            inAppPurchaser?.OnPurchaseRestoredEvent(false);
            return;
        }

        var receipts = new List<Dictionary<string, object>>();
        // The bridge keys its receipts by signature: a member "s1" with value "d1" becomes an
        // entry with receipt data d1 and signature s1. A missing "receipts" member is read as an
        // empty set.
        foreach (var member in CollectionsUtil.GetDictionary(answer, "receipts", null) ?? new Dictionary<string, object>())
        {
            receipts.Add(new Dictionary<string, object> { [ReclaimKeyReceiptData] = member.Value, [ReclaimKeyReceiptSignature] = member.Key });
        }

        if (receipts.Count == 0)
        {
            Logger.Debug("GooglePlayStore.OnRestorePurchaseCallback():: User has no purchases. Returning success without making a request.");
            inAppPurchaser?.OnPurchaseRestoredEvent(true);
            return;
        }

        // All receipts travel in one reclaim request, so a retry sends the whole list again. The
        // settings supply the first delay, its multiplier and the longest delay.
        var retrier = new RetryHelper<Result>(() => inAppPurchaseService!.SubscriptionReclaim(receipts), ReclaimMaxRetries, settings!.TransactionRetryInitialDelay,
            settings.TransactionRetryIntervalMultiplier, settings.TransactionMaxRetryDelay, Logger, settings.ThreadDispatcher, null, typeof(GooglePlayStore).FullName,
            "SubscriptionReclaim");
        retrier.RunTask().ContinueWith(t =>
        {
            // Must come before t.Result is read, which would throw for a faulted or cancelled
            // task.
            if (t.IsFaulted || t.IsCanceled)
            {
                Logger.Debug("GooglePlayStore.OnRestorePurchaseCallback():: Either Faulted or cancelled");
                inAppPurchaser?.OnPurchaseRestoredEvent(false);
            }
            else if (t.Result.IsSuccessful)
            {
                Logger.Debug("GooglePlayStore.OnRestorePurchaseCallback():: Result is successful");
                inAppPurchaser?.OnPurchaseRestoredEvent(true);
            }
            else
            {
                Logger.Debug("GooglePlayStore.OnRestorePurchaseCallback():: Result is not successful. Message = {0}.", t.Result.ErrorInfo?.Message);
                inAppPurchaser?.OnPurchaseRestoredEvent(false);
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public override void OnNativeLogCallback(PluginCallbackResult? callbackResult)
    {
        base.OnNativeLogCallback(callbackResult);
        var answer = callbackResult is null ? null : GetMergedDataErrorDictionary(callbackResult);
        // Zero stands for no code, whether the callback was null, unreadable or lacked the member,
        // and nothing is tracked for it.
        var code = answer is null ? 0 : CollectionsUtil.GetInt(answer, "logCode", 0);
        if (code == 0) return;
        var state = code switch
        {
            BillingServiceDisconnected or (-1) => "disconnected",
            BillingServiceReconnected => "Reconnected",
            BillingServiceConnected => "Connected",
            _ => null,
        };
        if (state is null)
        {
            Logger.Debug("TrackOnNativeStateChange:: Default switch case. Unknown log code. Log code = {0}", code);
            return;
        }

        Count("native_plugin_android", "state_change", state, null, null, inAppPurchaser?.SessionId);
    }

    /// <summary>
    /// The persisted request of the answer: by transaction, else the latest unassociated one of the same product. Only an
    /// answer that names no product falls back to the latest unassociated request of any product (not associated).
    /// </summary>
    private Option<PassthroughData> FindRequest(string? transactionId, string? productId)
    {
        var found = FindPassthroughData(transactionId, productId);
        // An answer that names a product but matches no request stops here with an unset option;
        // OnPurchaseCallback logs that and still saves the record.
        if (found.IsSet || !string.IsNullOrEmpty(productId)) return found;
        return Option<PassthroughData>.Create(LatestUnassociated(null, anyProduct: true)!);
    }

    /// <summary>
    /// Tries success, cancellation and already owned in that order, and treats whatever is left as
    /// a failure. Only the success case yields a record with purchase data.
    /// </summary>
    private TransactionData RecordOf(PurchaseGoogleCallbackResponse response, string? productId, string? transactionId, string answerText)
    {
        if (response.IsPurchaseSuccess())
        {
            return transactionFactory.CreateGooglePlayComplete(productId, transactionId, response.PurchaseData, response.ISO8601_PurchaseTime(),
                response.Signature, response.PackageName, response.PurchaseTime, response.PurchaseToken);
        }

        if (response.IsPurchaseCancelled()) return transactionFactory.CreateCancelled(productId);
        if (response.IsPurchaseAlreadyOwned())
        {
            // The record still says the purchase failed, but the bridge is asked for the user's
            // purchases, so the item already owned can be reported by that route.
            CallBridge("getPurchases");
            return transactionFactory.CreateFailed(productId, FailedData.ErrorType.PurchaseError, "Item already owned");
        }

        // LogPurchaseMessage also writes the warning, so the failure must not be logged again
        // here.
        return transactionFactory.CreateFailed(productId, FailedData.ErrorType.PurchaseError, LogPurchaseMessage(response, answerText));
    }
}

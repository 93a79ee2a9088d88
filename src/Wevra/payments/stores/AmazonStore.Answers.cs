/*
 * Turns the plugin's callbacks into results for the tasks that wait on them. Each answer is first
 * read into one dictionary by GetMergedDataErrorDictionary, and its "status" flag separates
 * success from failure. Initialisation settles its completion source and notes the sandbox mode,
 * which later goes into completed purchases. A purchase answer is matched with its request, made
 * into a record by RecordOf, saved and only then offered to the waiting task; a finish answer is
 * passed on with its receipt id.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using static Wevra.Payments.IAP.Impl.TransactionData;
using static Wevra.Payments.IAP.Transaction;

namespace Wevra.Payments.IAP.Impl;

// The service's answers to initialisation, purchases and finishes.
public partial class AmazonStore
{
    public override void OnInitializationCallback(PluginCallbackResult? callbackResult)
    {
        var source = initializationCompletionSource;
        // An answer that comes when nobody waits, or after the task has ended, is ignored and
        // leaves sandboxMode untouched.
        if (source is null || source.Task.IsCompleted) return;
        try
        {
            var answer = GetMergedDataErrorDictionary(callbackResult);
            if (answer is null) return;
            if (CollectionsUtil.GetBool(answer, "status", false))
            {
                // Set before the task completes, because code resumed by the result may start a
                // purchase whose record uses this flag.
                sandboxMode = CollectionsUtil.GetBool(answer, "sandbox_mode", false);
                Logger.Info("Amazon sandbox_mode={0}", sandboxMode);
                source.TrySetResult(Result.Success());
                return;
            }

            source.TrySetResult(Result.Error(null,
                GetNativeLogCodeMessage(CollectionsUtil.GetInt(answer, "errorCode", 0), CollectionsUtil.GetString(answer, "errorMessage", string.Empty))));
        }
        catch (Exception e)
        {
            FinalizeTaskWithException(source, e, "Exception in AmazonStore.OnInitializeCallback: " + e.Message);
        }
    }

    /// <summary>
    /// The ids and the record are declared outside the try so that the catch and finally blocks see
    /// whatever was known when processing stopped. The finally block also runs on the early
    /// returns, so those answers are counted too.
    /// </summary>
    public override void OnPurchaseCallback(PluginCallbackResult? callbackResult)
    {
        if (!Preconditions.NotNull(callbackResult, "callbackResult")) return;
        Count(string.Empty, "start", null, inAppPurchaser?.SessionId);
        string? productId = null;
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

            var status = CollectionsUtil.GetBool(answer, "status", false);
            productId = CollectionsUtil.GetString(answer, "product_id", null);
            var userId = CollectionsUtil.GetString(answer, "user_id", null);
            var receiptId = CollectionsUtil.GetString(answer, "receipt_id", null);
            // The service may deliver a receipt again. One already completed here stops before a
            // second record is created or saved; the finally block then counts "amazon_store" but
            // not "complete", as record is still null.
            if (receiptId is not null && completedTransactions.Contains(receiptId))
            {
                Logger.Info("Purchase request for transactionId {0} has been completed", receiptId);
                return;
            }

            var found = FindPassthroughData(receiptId, productId);
            if (found.IsSet)
            {
                requestId = found.Value.PurchaseRequestId;
                // An answer may lack the product id, and the matched request supplies it for the
                // record, the task lookup and the counters.
                if (string.IsNullOrEmpty(productId)) productId = found.Value.ProductId;
            }
            else
            {
                // A missing request is logged but does not stop the purchase: the record is still
                // created and saved, with found unset.
                Logger.ErrorParams("Unable to find PurchaseRequest for productId={0}, transactionId={1}, code={2} response={3}",
                    new object?[] { productId, receiptId, PurchaseRequestIsNullString, Redacted(answer) });
            }

            record = RecordOf(answer, status, productId, receiptId, userId);
            // Saved before the task is completed, so that code waiting on the purchase resumes
            // with the record already handed to the factory's Save.
            transactionFactory.Save(record, found);
            // The receipt is remembered only when the task check succeeded and the record holds a
            // purchase. Otherwise a repeated answer for it is processed in full again.
            if (CheckAndCompletePurchaseTask(record) && record.Purchase.IsSet && receiptId is not null) completedTransactions.Add(receiptId);
        }
        catch (Exception e)
        {
            // After an early failure productId may still be null here, and the completion source
            // is looked up with that.
            FinalizeTaskWithException(GetPurchaseCompletionSourceForProductId(productId), e, "Exception in AmazonStore.OnPurchaseCallback: " + e.Message);
        }
        finally
        {
            var sanitized = GetSanitizedProductId(productId);
            Count(sanitized, "amazon_store", null, requestId);
            if (record is { State: TransactionState.Completed }) Count(sanitized, "complete", inAppPurchaser?.SessionId, requestId);
        }
    }

    public override void OnFinishPurchaseCallback(PluginCallbackResult? callbackResult)
    {
        var answer = GetMergedDataErrorDictionary(callbackResult);
        if (answer is null) return;
        var receiptId = CollectionsUtil.GetString(answer, "receipt_id", string.Empty);
        // A failed finish becomes an error result rather than an exception, its text built from
        // the native code and message.
        var result = CollectionsUtil.GetBool(answer, "status", false)
            ? Result.Success()
            : Result.Error(null, GetNativeLogCodeMessage(CollectionsUtil.GetInt(answer, "errorCode", 0), CollectionsUtil.GetString(answer, "errorMessage", string.Empty)));
        CheckAndSetFinishTaskResult(receiptId, result);
    }

    public override void OnRestorePurchaseCallback(PluginCallbackResult? callbackResult) => Logger.Trace("Entered AmazonStore.OnRestorePurchaseCallback()");

    /// <summary>
    /// Chooses one of three records. Status true gives a completed one; status false with code 0 or
    /// UnexpectedException gives a cancelled one; any other code gives a failed one.
    /// </summary>
    private TransactionData RecordOf(IDictionary<string, object> answer, bool status, string? productId, string? receiptId, string? userId)
    {
        if (status)
        {
            return transactionFactory.CreateAmazonComplete(productId, receiptId, string.Empty, CollectionsUtil.GetString(answer, "purchase_date", null), userId,
                sandboxMode);
        }

        var code = CollectionsUtil.GetInt(answer, "errorCode", 0);
        var nativeMessage = CollectionsUtil.GetString(answer, "errorMessage", string.Empty);
        // Zero is also the default for an absent "errorCode", so a failure that names no code ends
        // as cancelled and is logged as information, not as an error.
        if (code is 0 or UnexpectedException)
        {
            Logger.Info("Amazon transaction was unsuccessful. Native Error Message={0}", nativeMessage);
            return transactionFactory.CreateCancelled(productId);
        }

        var message = Format("OnPurchaseCallback exception occurred: {0}. error={1}, category=purchase_exception",
            GetNativeLogCodeMessage(code, nativeMessage), PurchaseFailureString);
        Logger.Error(message);
        // The failed record carries the same message as the log, so both show the native code's
        // text.
        return transactionFactory.CreateFailed(productId, FailedData.ErrorType.PurchaseError, message);
    }
}

/*
 * Handles what the plug-in reports after a purchase, a receipt refresh or a finish.
 * OnPurchaseCallback turns the answer into a transaction record through RecordOf, saves it with
 * the request data found for it, and completes the purchase task. OnRestorePurchaseCallback sends
 * a refreshed receipt to the purchase service with retries, then reports the outcome if the user
 * had asked for it. OnFinishPurchaseCallback only logs, as no task waits for it.
 */
using System.Globalization;
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using static Wevra.Payments.IAP.Impl.TransactionData;
using static Wevra.Payments.IAP.Transaction;

namespace Wevra.Payments.IAP.Impl;

// The plug-in's answers to purchases, receipt refreshes and finishes.
public partial class IOSStore
{
    /// <summary>
    /// A null result is ignored before anything is counted. From then on, the finally block counts
    /// the callback on every path, including early returns and exceptions.
    /// </summary>
    public override void OnPurchaseCallback(PluginCallbackResult? callbackResult)
    {
        if (!Preconditions.NotNull(callbackResult, "callbackResult")) return;
        Count(string.Empty, "start", null, inAppPurchaser?.SessionId);
        // Declared outside the try because the catch and finally blocks read them; each is still
        // null if the work stopped before it was set.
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

            productId = CollectionsUtil.GetString(answer, "product_identifier", null);
            var transactionId = CollectionsUtil.GetString(answer, "transaction_identifier", null);
            var state = CollectionsUtil.GetInt(answer, "transaction_state", 0);
            // Purchasing is not an outcome, so nothing is saved and the purchase task stays open.
            // A missing transaction_state reads as 0, which is Purchasing, and also ends here. The
            // final count then has no genus, which is set only below.
            if (state == (int)SKPaymentTransactionState.Purchasing) return;
            genus = StateText(state);
            // The redacted form of the answer is the one used in the log lines that follow.
            var answerText = Redacted(answer);
            // A transaction may have no matching request data. That is logged but is no failure:
            // the record is saved with the unset option.
            var found = FindPassthroughData(transactionId, productId);
            if (found.IsSet)
            {
                requestId = found.Value.PurchaseRequestId;
            }
            else
            {
                Logger.InfoParams("Unable to find PassthroughData for productId={0}, transaction state={1}, transactionId={2} response={3} code={4}",
                    new object?[] { productId, genus, transactionId, answerText, PurchaseRequestIsNullString });
            }

            record = RecordOf(answer, state, productId, transactionId, answerText);
            // Save comes before the completion, so if it throws, the catch fails the purchase task
            // instead of the task having already ended.
            transactionFactory.Save(record, found);
            CheckAndCompletePurchaseTask(record);
        }
        catch (Exception e)
        {
            FinalizeTaskWithException(GetPurchaseCompletionSourceForProductId(productId), e, "Exception in iOSStore.OnPurchaseCallback: " + e.Message);
        }
        finally
        {
            var sanitized = GetSanitizedProductId(productId);
            Count(sanitized, "ios_store", genus, requestId);
            // Counted only when a record was made and its state is Completed, so cancelled, failed
            // and pending ones are left out.
            if (record is { State: TransactionState.Completed }) Count(sanitized, "complete", inAppPurchaser?.SessionId, requestId);
        }
    }

    /// <summary>
    /// Refreshes the user did not start run the same reclaim, but raise no restored event. For the
    /// user's own refresh, a false status or an empty receipt raises the event with false.
    /// </summary>
    public override void OnRestorePurchaseCallback(PluginCallbackResult? callbackResult)
    {
        Logger.Trace("Entered IOSStore.OnRestorePurchaseCallback()");
        var answer = callbackResult is null ? null : GetMergedDataErrorDictionary(callbackResult);
        if (answer is null) return;
        var userInitiated = CollectionsUtil.GetBool(answer, "isUserInitiatedRefreshReceipt", false);
        if (!CollectionsUtil.GetBool(answer, "status", false))
        {
            if (userInitiated) inAppPurchaser?.OnPurchaseRestoredEvent(false);
            return;
        }

        var receipt = CollectionsUtil.GetString(answer, "transaction_receipt", null);
        if (string.IsNullOrEmpty(receipt))
        {
            if (userInitiated) inAppPurchaser?.OnPurchaseRestoredEvent(false);
            return;
        }

        // The number of tries and the delays between them come from the transaction settings.
        var retrier = new RetryHelper<Result>(() => inAppPurchaseService!.SubscriptionReclaim(receipt), settings!.TransactionMaxRetries,
            settings.TransactionRetryInitialDelay, settings.TransactionRetryIntervalMultiplier, settings.TransactionMaxRetryDelay, Logger,
            settings.ThreadDispatcher, null, typeof(IOSStore).FullName, "SubscriptionReclaim");
        retrier.RunTask().ContinueWith(t =>
        {
            bool restored;
            // Checked before t.Result is read, because Result would throw for a faulted or
            // cancelled task.
            if (t.IsFaulted || t.IsCanceled)
            {
                Logger.Info("SubscriptionReclaimIos:: Either Faulted or cancelled");
                restored = false;
            }
            else if (t.Result.IsSuccessful)
            {
                Logger.Info("SubscriptionReclaimIos:: Result is successful");
                restored = true;
            }
            else
            {
                Logger.Info("SubscriptionReclaimIos:: Result is not successful. Message = {0}.", t.Result.ErrorInfo?.Message);
                restored = false;
            }

            // Reached on all three outcomes, so a user who asked for a restore is told about
            // failure too.
            if (userInitiated) inAppPurchaser?.OnPurchaseRestoredEvent(restored);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// IOSStore.FinishPurchase has already returned success by the time this arrives, so a failure
    /// can only be logged. A missing answer is logged like a success.
    /// </summary>
    public override void OnFinishPurchaseCallback(PluginCallbackResult? callbackResult)
    {
        var answer = callbackResult is null ? null : GetMergedDataErrorDictionary(callbackResult);
        if (answer is null || CollectionsUtil.GetBool(answer, "status", false))
        {
            Logger.Trace("Finish purchase succeeded");
            return;
        }

        Logger.Error("Finish purchase failed with ErrorCode={0} Message={1}", CollectionsUtil.GetString(answer, "errorCode", string.Empty),
            CollectionsUtil.GetString(answer, "errorMessage", string.Empty));
    }

    /// <summary>
    /// Gives number and name, such as "1 - Purchased"; a state the enum lacks repeats its number,
    /// such as "9 - 9".
    /// </summary>
    private static string StateText(int state) => string.Format(CultureInfo.InvariantCulture, "{0} - {1}", state,
        Enum.IsDefined(typeof(SKPaymentTransactionState), state) ? ((SKPaymentTransactionState)state).ToString() : state.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Chooses the factory method by state. Restored gives the same completed record as Purchased,
    /// and a state without a case gives an unknown record plus a warning.
    /// </summary>
    private TransactionData RecordOf(IDictionary<string, object> answer, int state, string? productId, string? transactionId, string answerText)
    {
        var receipt = CollectionsUtil.GetString(answer, "transaction_receipt", null);
        var date = CollectionsUtil.GetString(answer, "transaction_date", null);
        switch ((SKPaymentTransactionState)state)
        {
            case SKPaymentTransactionState.Purchased:
            case SKPaymentTransactionState.Restored:
                return transactionFactory.CreateComplete(productId, transactionId, receipt, date);
            case SKPaymentTransactionState.Deferred:
                return transactionFactory.CreatePendingApproval(productId, transactionId, receipt, date);
            case SKPaymentTransactionState.Failed:
                var code = CollectionsUtil.GetInt(answer, "error_code", 0);
                var domain = CollectionsUtil.GetString(answer, "error_domain", null);
                var message = CollectionsUtil.GetString(answer, "error_message", "unknown");
                // Tested before the warning below, so a purchase the user cancelled is not logged
                // as a failure. Code 2 in SKErrorDomain returns here; a missing error_code reads
                // as 0 and continues as a failed purchase.
                if (IsCancelledTransaction(code, domain)) return transactionFactory.CreateCancelled(productId);
                Logger.WarnParams("Purchase failed with ErrorCode={0} Message={1} Domain={2} Response={3} code={4}",
                    new object?[] { code, message, domain, answerText, PurchaseFailureString });
                return transactionFactory.CreateFailed(productId, FailedData.ErrorType.PurchaseError,
                    Format("SKError={0} domain={1} Message={2}", code, domain, message));
            default:
                Logger.Warn("Unrecognized iOS transactionState={0} response={1} code=ios_store_unknown_txn_state", state, answerText);
                return transactionFactory.CreateUnknown(productId);
        }
    }
}

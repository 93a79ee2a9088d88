/*
 * Reports how a purchase ended, or where it stands, by raising an event for the game, sending a
 * metrics count and writing log lines. The transaction handlers return early on a null
 * transaction, and those that read purchase or failure data also return when that part is absent,
 * so neither event nor count is sent for them. Completion works differently: it raises no event
 * here but stores the transaction in transactionsPendingCompletion and starts
 * transactionCompleteRetryer. Failures come here both for transactions reported as failed and for
 * requests that FailPurchase refuses. The private helpers at the end turn absent request or Google
 * Play data into values the events and counts can carry.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

// The outcome operations through which the factory and the store adapters report a purchase's fate.
public partial class InAppPurchaser
{
    public override void OnPurchaseWarningEvent(TransactionData transactionData, Option<PassthroughData> passthroughData, string message)
    {
        Logger.Trace("Entered InAppPurchaser.OnPurchaseWarningEvent() transactionData = {0}, passthroughData = {1}, message = {2}", transactionData,
            passthroughData, message);
        if (!Preconditions.NotNull(transactionData, "transactionData")) return;
        EventsUtil.SafeInvoke(PurchaseWarningOccurred, Logger, this, new PurchaseWarningEventArgs(transactionData.ProductId, InfoOf(passthroughData)));
        Count("purchase", "warning", transactionData.SanitizedProductId, message, null, RequestIdOf(passthroughData));
    }

    /// <summary>
    /// Queues a purchase for completion and returns without waiting for it. The outcome of the
    /// retryer's run shows up only in the log written by the continuation.
    /// </summary>
    public override void OnPurchaseCompletedEvent(TransactionData transactionData, Option<PassthroughData> passthroughData)
    {
        Logger.Trace("Entered InAppPurchaser.OnPurchaseCompletedEvent() transactionData = {0}, passthroughData = {1}", transactionData, passthroughData);
        if (!Preconditions.NotNull(transactionData, "transactionData")) return;
        // Purchase.Value is read below, so a transaction without purchase data has to stop here.
        if (!transactionData.Purchase.IsSet)
        {
            Logger.Error("Unable to raise PurchaseCompletedEvent because the data was not a Complete Transaction. data={0}", transactionData);
            return;
        }

        // The id serves as a dictionary key, which must not be null, so a missing id becomes an
        // empty string.
        var transactionId = transactionData.Purchase.Value.TransactionId ?? string.Empty;
        // Stored before the retryer starts, so the entry is in place when the run begins. The
        // indexer overwrites, so a transaction reported again under the same id replaces its
        // earlier entry instead of throwing.
        transactionsPendingCompletion[transactionId] = (transactionData, passthroughData);
        transactionCompleteRetryer.RunTask().ContinueWith(run =>
        {
            // The order of these tests matters, because reading Result on a faulted or cancelled
            // task would throw. A faulted run logs its exception, a cancelled one logs "Canceled",
            // and a run that finished without success logs its own result text.
            if (run.IsCompletedSuccessfully && run.Result.IsSuccessful) return;
            if (run.IsFaulted) Logger.Error(run.Exception!.InnerException ?? run.Exception, "Complete transaction failed, result={0} code=completetransaction_failed", "Faulted");
            else Logger.Error("Complete transaction failed, result={0} code=completetransaction_failed", run.IsCanceled ? "Canceled" : run.Result.ToString());
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        Logger.Trace("Exited InAppPurchaser.OnPurchaseCompletedEvent() transactionData = {0}, passthroughData = {1}", transactionData, passthroughData);
        // Counts that completion was queued, not that it succeeded; the run may still be going or
        // may already have failed.
        Count("purchase", "complete_queued", transactionData.SanitizedProductId, SessionId, transactionId, RequestIdOf(passthroughData));
    }

    public override void OnPurchaseCancelledEvent(TransactionData transactionData, Option<PassthroughData> passthroughData)
    {
        Logger.Trace("Entered InAppPurchaser.OnPurchaseCancelledEvent() transactionData = {0}, passthroughData = {1}", transactionData, passthroughData);
        if (!Preconditions.NotNull(transactionData, "transactionData")) return;
        EventsUtil.SafeInvoke(PurchaseCancelled, Logger, this, new PurchaseCanceledEventArgs(transactionData.ProductId, InfoOf(passthroughData)));
        // The stored request is dropped once the cancellation has been raised. Without passthrough
        // data there is no request id to remove by, so the repository is left alone.
        if (passthroughData.IsSet) passthroughDataRepository.Remove(passthroughData.Value.PurchaseRequestId);
        Count("purchase", "cancelled", transactionData.SanitizedProductId, null, null, RequestIdOf(passthroughData));
    }

    /// <summary>
    /// Tells the game first, then the purchase service, then metrics and the log. The service call
    /// is not awaited, and its failure is only logged, so it cannot hold back the count or the
    /// final warning.
    /// </summary>
    public override void OnPurchaseFailedEvent(TransactionData transactionData, Option<PassthroughData> passthroughData)
    {
        Logger.Trace("Entered InAppPurchaser.OnPurchaseFailedEvent() transactionData = {0}, passthroughData = {1}", transactionData, passthroughData);
        if (!Preconditions.NotNull(transactionData, "transactionData")) return;
        if (!transactionData.Failed.IsSet)
        {
            Logger.Error("Unable to raise PurchaseFailedEvent because the data was not a Failed Transaction. data={0}", transactionData);
            return;
        }

        var failed = transactionData.Failed.Value;
        EventsUtil.SafeInvoke(PurchaseFailed, Logger, this,
            new PurchaseFailedEventArgs(transactionData.ProductId, InfoOf(passthroughData), failed.EventArgErrorType(), failed.ErrorMessage));
        // A failed transaction may carry no purchase data, for instance when the request never
        // reached the store. The id then falls back to an empty string and is used only in log
        // lines.
        var transactionId = transactionData.Purchase.IsSet ? transactionData.Purchase.Value.TransactionId ?? string.Empty : string.Empty;
        Task told;
        try
        {
            // With no service set there is nobody to tell, and a completed task stands in so that
            // the continuation below needs no null check.
            told = inAppPurchaseService?.FailedTransaction(transactionData, passthroughData) ?? Task.CompletedTask;
        }
        catch (Exception e)
        {
            // A direct throw becomes a faulted task, so one continuation logs it in the same way
            // as an asynchronous failure.
            told = Task.FromException(e);
        }

        // OnlyOnFaulted guarantees that t.Exception is set inside the callback. If the service
        // call succeeds or is cancelled, the callback does not run and nothing is logged.
        told.ContinueWith(t => Logger.Error(t.Exception!.InnerException ?? t.Exception,
                "An error occurred at when logging failed transaction. transaction_id={0} code=purchase_failed_service_exception", transactionId),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        var requestId = RequestIdOf(passthroughData);
        Count("purchase", "failed", transactionData.SanitizedProductId, failed.Error.ToString(), failed.ErrorMessage, requestId);
        Logger.WarnParams("Purchase failed, product_id={0}, request_id={1} transaction_error={2} error_message={3} transaction_id={4} code=purchase_failed",
            new object?[] { transactionData.ProductId, requestId, failed.Error, failed.ErrorMessage, transactionId });
    }

    public override void OnPurchasePendingApprovalEvent(TransactionData transactionData, Option<PassthroughData> passthroughData)
    {
        Logger.Trace("Entered InAppPurchaser.OnPurchasePendingApprovalEvent() transactionData = {0}, passthroughData = {1}", transactionData, passthroughData);
        if (!Preconditions.NotNull(transactionData, "transactionData")) return;
        if (!transactionData.Purchase.IsSet)
        {
            Logger.Error("Unable to raise PurchasePendingApprovalEvent because the data was not a Complete Transaction. data={0}", transactionData);
            return;
        }

        var purchase = transactionData.Purchase.Value;
        // The signature exists only for Google Play purchases; for others the event carries null
        // there.
        EventsUtil.SafeInvoke(PurchasePendingApprovalOccurred, Logger, this, new PurchasePendingApprovalEventArgs(transactionData.ProductId,
            InfoOf(passthroughData), purchase.TransactionId, purchase.ReceiptData, purchase.Date, SignatureOf(purchase)));
        Count("purchase", "pending_approval", transactionData.SanitizedProductId, SessionId, purchase.TransactionId, RequestIdOf(passthroughData));
    }

    /// <summary>
    /// Differs from the approval case in its event and in willComplete, which is handed on to the
    /// game and logged but changes nothing in the steps taken here.
    /// </summary>
    public override void OnPurchasePendingEvent(TransactionData transactionData, Option<PassthroughData> passthroughData, bool willComplete)
    {
        Logger.Trace("Entered InAppPurchaser.OnPurchasePendingEvent() transactionData = {0}, passthroughData = {1}, willComplete = {2}", transactionData,
            passthroughData, willComplete);
        if (!Preconditions.NotNull(transactionData, "transactionData")) return;
        if (!transactionData.Purchase.IsSet)
        {
            Logger.Error("Unable to raise PurchasePendingEvent because the data was not a Complete Transaction. data={0}", transactionData);
            return;
        }

        var purchase = transactionData.Purchase.Value;
        EventsUtil.SafeInvoke(PurchasePending, Logger, this, new PurchasePendingEventArgs(transactionData.ProductId, InfoOf(passthroughData),
            purchase.TransactionId, purchase.ReceiptData, purchase.Date, SignatureOf(purchase), willComplete));
        Count("purchase", "pending", transactionData.SanitizedProductId, SessionId, purchase.TransactionId, RequestIdOf(passthroughData));
    }

    public override void OnPurchaseRestoredEvent(bool status)
    {
        Logger.Trace("Entered InAppPurchaser.OnPurchaseRestoredEvent() status = {0}", status);
        // The delegate is copied to a local so that a handler unsubscribing after the null test
        // cannot turn the call into a null dereference.
        var handlers = PurchaseRestored;
        if (handlers is not null)
        {
            var arguments = new PurchaseRestoredEventArgs(status);
            try
            {
                // The try surrounds the whole loop, so the first handler that throws ends it and
                // later handlers are not called. The exception is logged and the count below is
                // still sent.
                foreach (EventHandler<PurchaseRestoredEventArgs> handler in handlers.GetInvocationList()) handler(this, arguments);
            }
            catch (Exception e)
            {
                Logger.Error(e, "An error occurred at onPurchaseRestore callback. code=purchase_restored_event_exception");
            }
        }

        // No transaction is given here, so the slot that holds the product id in the other counts
        // carries the status text instead.
        Count("purchase", "restored", status ? "True" : "False", null, null, null);
    }

    private static Option<PurchaseRequestInfo> InfoOf(Option<PassthroughData> passthroughData) =>
        passthroughData.IsSet ? Option<PurchaseRequestInfo>.Some(passthroughData.Value.ToPurchaseRequestInfo()) : Option<PurchaseRequestInfo>.None();

    /// <summary>
    /// Gives counts an empty string, not null, when an outcome cannot be tied to a request.
    /// </summary>
    private static string RequestIdOf(Option<PassthroughData> passthroughData) => passthroughData.IsSet ? passthroughData.Value.PurchaseRequestId : string.Empty;

    private static string? SignatureOf(TransactionData.PurchaseData purchase) => purchase.GooglePlay.IsSet ? purchase.GooglePlay.Value.Signature : null;
}

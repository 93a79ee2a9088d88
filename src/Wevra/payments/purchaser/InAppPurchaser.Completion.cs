/*
 * Takes completed purchases from delivery to finish. The shared map transactionsPendingCompletion
 * holds each record with its passthrough data under its transaction id: CompleteTransaction raises
 * an event for the entries in it, the game answers with FinishTransaction, and OnFinished removes
 * an entry once the store confirms. Until then the entry stays and can be delivered again. The
 * history fetch, which turns a backend response into TransactionHistory objects, the diagnostic
 * snapshot and disposal stand apart from that cycle.
 */
using System.Collections.ObjectModel;
using System.Globalization;
using Wevra.Core.Tasks;
using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

// Delivery of completed purchases until the game finishes them, the finish itself, history, diagnostics and disposal.
public partial class InAppPurchaser
{
    /// <summary>
    /// The call returns nothing to wait on: its outcome shows only in logs, counts and the pending
    /// map. The id must belong to a purchase that is still pending, so finishing one again after
    /// the store confirmed it is logged as an error.
    /// </summary>
    public override void FinishTransaction(string transactionId)
    {
        Logger.Trace("Entered InAppPurchaser.FinishTransaction() TransactionId = {0}", transactionId);
        // The null test comes first so that the lookup is not given a null key.
        if (transactionId is null || !transactionsPendingCompletion.TryGetValue(transactionId, out var pending))
        {
            Logger.Error("Unable to FinishTransaction because it is not valid. TransactionId={0}", transactionId);
            // An unknown id is counted as initiated as well as failed, so each failure has a
            // matching start.
            Count("finishPurchase", "initiated", string.Empty, SessionId, transactionId, string.Empty);
            Count("finishPurchase", "failed", string.Empty, "could_not_find_transaction", transactionId, string.Empty);
            return;
        }

        // The entry is read but not removed; only a successful store finish takes it out.
        var (record, passthrough) = pending;
        var productId = record.SanitizedProductId;
        var requestId = RequestIdOf(passthrough);
        Count("finishPurchase", "initiated", productId, SessionId, transactionId, requestId);
        // The store call has to wait until the store is initialised. The continuation runs
        // synchronously on the thread that completes the wait where possible, and the default
        // scheduler keeps it off whatever scheduler the caller runs under.
        WaitForStore().ContinueWith(wait =>
        {
            // Both early exits leave the purchase in the pending map, so a later FinishTransaction
            // with the same id can try again.
            if (wait.Result == StoreReadiness.TimedOut)
            {
                Logger.Warn("Timed out after {0}s waiting for store to initialize.  Not finishing transaction for product ID {1}, transaction_id={2}. " +
                            "code=finish_transaction_store_init_timed_out", settings.StoreInitTimeout.TotalSeconds, record.ProductId, transactionId);
                Count("finishPurchase", "failed", productId, "timeout", transactionId, requestId);
                return;
            }

            if (wait.Result == StoreReadiness.Failed)
            {
                Logger.Warn("Store failed to initialize. Not finishing transaction for product ID {0}, transaction_id={1}. code=finish_transaction_store_init_failed",
                    record.ProductId, transactionId);
                Count("finishPurchase", "failed", productId, "store_init_failed", null, requestId);
                return;
            }

            Task<Result> finish;
            // A store that throws at once or returns null is turned into a faulted task, so
            // OnFinished receives every outcome in the same form.
            try
            {
                finish = Store.FinishPurchase(record) ?? Task.FromException<Result>(new InvalidOperationException("The store gave no finish task."));
            }
            catch (Exception e)
            {
                finish = Task.FromException<Result>(e);
            }

            finish.ContinueWith(t => OnFinished(t, transactionId, record, passthrough), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public override Task<FetchTransactionHistoryResult> FetchTransactionHistory(TransactionHistoryRequest request)
    {
        Logger.Trace("Entered InAppPurchaser.FetchTransactionHistory() transactionHistoryRequest = {0}", request);
        Task<InAppPurchaseServiceResult> call;
        try
        {
            // Inside the try because a missing service or a null request throws right here; the
            // exception becomes a faulted task and takes the same route as a failed call.
            call = inAppPurchaseService!.FetchTransactionHistory(request.Page, request.PerPage);
        }
        catch (Exception e)
        {
            call = Task.FromException<InAppPurchaseServiceResult>(e);
        }

        return call.CallbackOrLogErrors(Logger, "FetchTransactionHistory", t => HistoryOf(t.Result));
    }

    /// <summary>
    /// Result is read only once the task has completed successfully, so this snapshot neither
    /// blocks on a running initialisation nor throws for a failed one.
    /// </summary>
    public override DiagnosticInfo GetDiagnosticInfo() =>
        new(settings.ActiveStoreName, settings.IsActiveStoreMobile, storeInitTask.IsCompletedSuccessfully && storeInitTask.Result.PeekSuccessful(),
            transactionFactory.GetSaveRetryingCount(), transactionsPendingCompletion.Count);

    public override void Dispose()
    {
        if (isDisposed) return;
        // The field is cleared before Cancel, so code that runs because of the cancellation no
        // longer finds the old source. The refresh is cancelled before the factory and the store
        // are disposed.
        var refresh = refreshCancelSource;
        refreshCancelSource = null;
        refresh?.Cancel();
        transactionFactory.Dispose();
        Store.Dispose();
        // Set at the end, so a repeated call after a full disposal returns at once.
        isDisposed = true;
        GC.SuppressFinalize(this);
    }

    /// <summary>One delivery attempt: every completed purchase not yet finished is raised again.</summary>
    private Task<Result> CompleteTransaction()
    {
        var handlers = PurchaseCompleted;
        // Without a listener nothing is raised and the purchases stay pending; the error result
        // tells the caller that this attempt delivered nothing.
        if (handlers is null)
        {
            Logger.Info("PurchaseCompleted callback is null. Cannot complete transaction(s)");
            return Task.FromResult(Result.Error(null, "Complete Transaction task cannot complete"));
        }

        // Loops over a copy because a handler may call FinishTransaction during the event, and
        // that can remove entries from the map before the loop moves on.
        foreach (var (transactionId, (record, passthrough)) in transactionsPendingCompletion.ToList())
        {
            // Such a record is passed over but stays in the map; the other entries are still
            // delivered.
            if (!record.Purchase.IsSet)
            {
                Logger.Error("Unable to raise PurchaseComplete because the data was not a Complete Transaction. data={0}", record);
                continue;
            }

            var purchase = record.Purchase.Value;
            // The entry is not removed after the event. A handler can therefore see the same
            // transaction id again on the next attempt and has to cope with repeats.
            EventsUtil.SafeInvoke(PurchaseCompleted, Logger, this, new PurchaseCompleteEventArgs(record.ProductId, InfoOf(passthrough), purchase.TransactionId,
                purchase.ReceiptData, purchase.Date, SignatureOf(purchase)));
            if (passthrough.IsSet)
            {
                Count("purchase", "completed", record.SanitizedProductId, SessionId, transactionId, passthrough.Value.PurchaseRequestId,
                    passthrough.Value.MillsecondsSinceStartTime);
            }
            else
            {
                // Without passthrough data there is no request id or elapsed time to report, so
                // both go out as null.
                Count("purchase", "completed", record.SanitizedProductId, SessionId, transactionId, null, null);
            }
        }

        // Success means that the round was run, not that the game has finished the purchases.
        return Task.FromResult(Result.Success());
    }

    /// <summary>
    /// Runs once the store's finish task ends. Only a successful result removes the purchase; a
    /// failed one is counted with the store's message and leaves it pending.
    /// </summary>
    private void OnFinished(Task<Result> finish, string transactionId, TransactionData record, Option<PassthroughData> passthrough)
    {
        // A faulted or canceled store call is not counted; the purchase stays queued for a later finish.
        if (!finish.IsCompletedSuccessfully) return;
        var requestId = RequestIdOf(passthrough);
        var productId = record.SanitizedProductId;
        if (finish.Result.IsSuccessful)
        {
            // From here on CompleteTransaction no longer delivers the purchase, and its id is
            // noted among the finished ones.
            transactionsPendingCompletion.Remove(transactionId);
            finishedTransactions.Add(transactionId);
            // Without passthrough data the elapsed time is reported as 1.
            Count("finishPurchase", "completed", productId, string.Empty, transactionId, requestId,
                passthrough.IsSet ? passthrough.Value.MillsecondsSinceStartTime : 1);
            return;
        }

        Count("finishPurchase", "failed", productId, finish.Result.ErrorInfo?.Message, transactionId, requestId);
    }

    /// <summary>
    /// Converts a backend answer into a history result without throwing for a missing or malformed
    /// list: a failed call or an absent list gives an error result, while an empty list gives an
    /// empty history.
    /// </summary>
    private static FetchTransactionHistoryResult HistoryOf(InAppPurchaseServiceResult? result)
    {
        if (result is null || !result.IsSuccessful)
        {
            Logger.Warn("Failed to retrieve transaction history");
            return new FetchTransactionHistoryResult(null, result?.ErrorInfo?.Message ?? "Failed to retrieve transaction history", result?.ErrorInfo);
        }

        // The entry must be a List<object>; another collection type is treated as missing.
        if (result.Response is null || !result.Response.TryGetValue("transaction_history", out var listed) || listed is not List<object> list)
        {
            Logger.Warn("Failed to retrieve transaction history");
            return new FetchTransactionHistoryResult(null, "History list could not be found in response");
        }

        var history = new List<TransactionHistory>();
        foreach (var element in list)
        {
            // Elements that are not dictionaries are dropped without a log line.
            if (element is not Dictionary<string, object> entry) continue;
            var occurredAt = CollectionsUtil.GetString(entry, "occurred_at", null);
            // The offset in the text is kept, so TransactionDate later shows the clock of that
            // offset; text without an offset is read as local time. A missing date fails to parse
            // just as a malformed one does.
            if (!DateTimeOffset.TryParse(occurredAt, CultureInfo.InvariantCulture, DateTimeStyles.None, out var occurred))
            {
                Logger.Warn("Transaction date {0} is not in an acceptable format", occurredAt);
                // The entry is kept with the current time, so a bad date does not hide a purchase
                // from the history.
                occurred = DateTimeOffset.Now;
            }

            history.Add(new TransactionHistory
            {
                TransactionId = CollectionsUtil.GetString(entry, "transaction_identifier", null),
                os = CollectionsUtil.GetString(entry, "os", null),
                ProductId = CollectionsUtil.GetString(entry, "product_id", null),
                TransactionDateTimeOffset = occurred,
            });
        }

        return new FetchTransactionHistoryResult(new ReadOnlyCollection<TransactionHistory>(history));
    }
}

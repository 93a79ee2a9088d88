/*
 * Runs one validation attempt and turns the backend's answer into a purchaser event and a Result.
 * InternalSave passes records that need no validation straight to PostSave and sends the others to
 * the service, whose finished task goes to HandleOutcome. The Result is meant for the retrier, not
 * the player: success means the matter is settled, even for a rejected receipt, while an error
 * asks for another attempt. The collaborator fields must be set, which Save checks before it
 * starts an attempt.
 */
using System.Globalization;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;
using static Wevra.Payments.IAP.Impl.TransactionData;
using static Wevra.Payments.IAP.Transaction;

namespace Wevra.Payments.IAP.Impl;

// One validation attempt and what each backend answer leads to.
public abstract partial class TransactionFactoryBase
{
    /// <summary>
    /// Shared by the counts sent from here; the taxonomy tells them apart.
    /// </summary>
    private const string Counter = "inAppPurchase";

    /// <summary>One attempt of a save; never throws, every failure is a failed result for the retrier.</summary>
    protected virtual Task<Result> InternalSave(TransactionData data, Option<PassthroughData> passthroughData)
    {
        try
        {
            Logger.Info("Saving Transaction. transactionData={0}, request={1}", data, passthroughData);
            // Without purchase data, or in a state such as Failed or Cancelled, there is nothing
            // to validate: the event is raised and success ends the retries after one attempt.
            if (!data.Purchase.IsSet || (data.State != TransactionState.Pending && data.State != TransactionState.Completed))
            {
                PostSave(data, passthroughData);
                return Task.FromResult(Result.Success());
            }

            // Taken once, so that the counts and log lines of an attempt name the same ids.
            var ids = new Ids(RequestIdOf(passthroughData), data.Purchase.Value.TransactionId, data.SanitizedProductId);
            // Sent for each attempt: a save that needs three tries counts three starts.
            Count("purchase", "validation_started", ids.ProductId, null, null, ids.RequestId);
            Task<CreateTransactionResult> call;
            try
            {
                // A null task from the service is treated as a cancelled call, so it ends in the
                // IsCanceled branch instead of a null reference.
                call = service!.CreateTransaction(data, passthroughData) ?? Task.FromCanceled<CreateTransactionResult>(new CancellationToken(true));
            }
            catch (Exception e)
            {
                // A service that throws before returning a task is handled like one whose task
                // faults, which leaves HandleOutcome as the one place for failures.
                call = Task.FromException<CreateTransactionResult>(e);
            }

            // HandleOutcome gets the finished task, so reading its result does not block.
            return call.ContinueWith(t => HandleOutcome(t, data, passthroughData, ids), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }
        catch (Exception e)
        {
            return Task.FromResult(Result.Error(null, "Exception during saving transaction.", null, e));
        }
    }

    /// <summary>Hands the record to the purchaser's operation for its state.</summary>
    protected virtual void PostSave(TransactionData? data, Option<PassthroughData> passthroughData)
    {
        if (data is null) return;
        // A Pending record has no case: its event comes from HandleOutcome when the backend
        // answers Pending.
        switch (data.State)
        {
            case TransactionState.Unknown:
                Logger.Error("PostSave - Unknown TransactionState:{0}", data);
                break;
            case TransactionState.Failed:
                inAppPurchaser!.OnPurchaseFailedEvent(data, passthroughData);
                break;
            case TransactionState.PendingApproval:
                inAppPurchaser!.OnPurchasePendingApprovalEvent(data, passthroughData);
                break;
            case TransactionState.Cancelled:
                inAppPurchaser!.OnPurchaseCancelledEvent(data, passthroughData);
                break;
            case TransactionState.Completed:
                inAppPurchaser!.OnPurchaseCompletedEvent(data, passthroughData);
                break;
        }
    }

    private Result HandleOutcome(Task<CreateTransactionResult> outcome, TransactionData data, Option<PassthroughData> passthroughData, Ids ids)
    {
        try
        {
            // The faulted and cancelled checks must come before outcome.Result, which throws for
            // both.
            if (outcome.IsFaulted)
            {
                // A task wraps its failure in an AggregateException; the inner one carries the
                // service's own message for the count and the log.
                var exception = outcome.Exception!.InnerException ?? outcome.Exception;
                Count("save_transaction", "failed", ids.ProductId, exception.Message ?? string.Empty, null, ids.RequestId);
                var line = ids.Fill("Exception during validation, code=validating_transaction_exception, request_id={0} transaction_id={1} product_id={2}");
                Logger.Warn(exception, line);
                // Only a warning, because a later attempt may still succeed; the final failure is
                // raised by OnSaveEnded.
                inAppPurchaser!.OnPurchaseWarningEvent(data, passthroughData, "Exception during validation.");
                return Result.Error(null, line, null, exception);
            }

            if (outcome.IsCanceled)
            {
                Count("save_transaction", "canceled", ids.ProductId, "validate_transaction_canceled", null, ids.RequestId);
                var line = ids.Fill("Validate transaction canceled, code=validating_transaction_canceled request_id={0} transaction_id={1} product_id={2}");
                Logger.Info(line);
                inAppPurchaser!.OnPurchaseWarningEvent(data, passthroughData, "Validation canceled.");
                return Result.Error(null, line);
            }

            switch (outcome.Result)
            {
                case CreateTransactionResult.Successful:
                    // Without a persisted request there is no start time, so the count goes out
                    // with a null value.
                    long? elapsed = passthroughData.IsSet ? passthroughData.Value.MillsecondsSinceStartTime : null;
                    CountValue("purchase", "validation_success", ids.ProductId, ids.TransactionId, elapsed, ids.RequestId);
                    Logger.Info("Receipt validated transactionId={0}, RequestId={1}", ids.TransactionId, ids.RequestId);
                    // A record that came in as Pending must become Completed here, or PostSave
                    // would raise no event. If the purchaser throws, the catch below turns the
                    // attempt into an error.
                    PostSave(data.ToCompleted(), passthroughData);
                    return Result.Success();
                case CreateTransactionResult.Pending:
                    inAppPurchaser!.OnPurchasePendingEvent(data, passthroughData, true);
                    // An error though nothing failed: it makes the retrier ask again, and the
                    // pending event is raised on each such answer.
                    return Result.Error(null, "Validate Transaction Pending.");
                case CreateTransactionResult.InvalidTransaction:
                    Count("purchase", "validation_failed", ids.ProductId, null, null, ids.RequestId);
                    Logger.Info("Receipt validation failed. (this is likely a hacking attempt) transactionId={0}.", ids.TransactionId);
                    // Needed here because the success returned below makes OnSaveEnded leave
                    // before its own ForgetReport; without it a later report of this transaction
                    // would be dropped as a repeat.
                    ForgetReport(data);
                    PostSave(CreateFailed(data.ProductId, FailedData.ErrorType.ReceiptValidationError, "Server receipt validation failed", data.Purchase),
                        passthroughData);
                    // A rejected receipt is a final answer, so success stops the retries; the
                    // player's failure went out through PostSave.
                    return Result.Success();
                case CreateTransactionResult.NetworkFailure:
                    inAppPurchaser!.OnPurchaseWarningEvent(data, passthroughData, "Validation failed.");
                    var failed = ids.Fill("Validate transaction failed, code=validating_transaction_failed, request_id={0} transaction_id={1} product_id={2}");
                    Logger.Warn(failed);
                    return Result.Error(null, failed);
                // An answer with no case of its own counts as a failed attempt and raises no
                // event.
                default:
                    return Result.Error(null, "Unhandled Create Transaction Request.");
            }
        }
        catch (Exception e)
        {
            // Reached when the handling itself throws, for example in a purchaser event, not when
            // the service call fails.
            Count("save_transaction", "failed", ids.ProductId, e.Message ?? string.Empty, null, null);
            var line = ids.Fill("Error saving transaction, code=saving_transaction_failure request_id={0} transaction_id={1} product_id={2}");
            Logger.Error(e, line);
            try
            {
                inAppPurchaser!.OnPurchaseWarningEvent(data, passthroughData, "Exception during saving transaction.");
            }
            catch (Exception)
            {
                // The purchaser's own fault must not end the retries.
            }

            return Result.Error(null, line, null, e);
        }
    }

    /// <summary>
    /// Counts one occurrence. Count("purchase", "validation_started", "p1", null, null, "r1") sends
    /// the value 1 with class "p1" and attribute "r1".
    /// </summary>
    private void Count(string kingdom, string phylum, string? clazz, string? family, string? genus, string? attribute) =>
        CountValue(kingdom, phylum, clazz, family, attribute, 1, genus);

    /// <summary>
    /// For measured values: the success count passes the elapsed milliseconds as value and the
    /// transaction id as family.
    /// </summary>
    private void CountValue(string kingdom, string phylum, string? clazz, string? family, long? value, string? attribute) =>
        CountValue(kingdom, phylum, clazz, family, attribute, value, null);

    /// <summary>
    /// The other counting helpers end here. Mind the order: attribute and value come before genus,
    /// unlike in Count.
    /// </summary>
    private void CountValue(string kingdom, string phylum, string? clazz, string? family, string? attribute, long? value, string? genus) =>
        ServiceUtils.IgnoreErrors(trackService!.LogCount(Counter, value, new Taxonomy(kingdom, phylum, clazz, family, genus), attribute));

    /// <summary>
    /// Empty rather than null when there is no request, so log lines show a blank request id.
    /// </summary>
    private static string RequestIdOf(Option<PassthroughData> passthroughData) =>
        passthroughData.IsSet ? passthroughData.Value.PurchaseRequestId : string.Empty;

    /// <summary>
    /// The invariant culture keeps numbers in log lines the same whatever the device's language.
    /// </summary>
    private static string Format(string template, params object?[] args) => string.Format(CultureInfo.InvariantCulture, template, args);

    private readonly record struct Ids(string RequestId, string? TransactionId, string? ProductId)
    {
        /// <summary>
        /// Templates must keep this order: {0} request, {1} transaction, {2} product.
        /// "request_id={0} product_id={2}" with r1, t1 and p1 gives "request_id=r1 product_id=p1";
        /// an index above 2 throws.
        /// </summary>
        public string Fill(string template) => Format(template, RequestId, TransactionId, ProductId);
    }
}

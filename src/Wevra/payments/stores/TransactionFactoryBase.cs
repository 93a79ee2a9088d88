/*
 * Takes a store record from Save to its closing purchaser event. Save drops repeated reports,
 * hands Stripe records directly to PostSave and gives the rest to a RetryHelper that calls
 * InternalSave for each attempt. A successful attempt has already reported its outcome, so
 * OnSaveEnded raises an event only when the run ended any other way. The list saveRetriers holds
 * each retrier from before its run starts until OnSaveEnded removes it, and Dispose stops those
 * still in it. The Create methods for records only build them; nothing is saved or announced until
 * Save is called.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Track;
using static Wevra.Payments.IAP.Impl.TransactionData;
using static Wevra.Payments.IAP.Transaction;

namespace Wevra.Payments.IAP.Impl;

/// <summary>
/// Builds the record of each store outcome and saves finished store purchases: purchased and pending records are
/// validated with the payments backend, retried with back-off until a final answer, then reported to the purchaser.
/// Main thread only.
/// </summary>
public abstract partial class TransactionFactoryBase : IDisposable
{
    protected readonly InAppPurchaserBase? inAppPurchaser;
    protected readonly InAppPurchaseServiceBase? service;
    protected readonly TrackServiceBase? trackService;
    protected readonly InAppPurchaseSettings? inAppPurchaseSettings;
    /// <summary>
    /// Not among the constructor's checks, so it may be null; it is passed on to each RetryHelper.
    /// </summary>
    protected readonly Func<TimeSpan, CancellationToken, ThreadDispatcherBase?, Task>? taskDelayer;
    protected readonly List<RetryHelper<Result>> saveRetriers = new();

    protected TransactionFactoryBase(InAppPurchaserBase? inAppPurchaser, InAppPurchaseServiceBase? service, TrackServiceBase? trackService,
        InAppPurchaseSettings? inAppPurchaseSettings, Func<TimeSpan, CancellationToken, ThreadDispatcherBase?, Task>? taskDelayer)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(inAppPurchaser, "inAppPurchaser");
        checks.NotNull(service, "service");
        checks.NotNull(trackService, "trackService");
        checks.NotNull(inAppPurchaseSettings, "inAppPurchaseSettings");
        // Leaves before the first assignment, so the collaborators are either all set or all null;
        // Save tests for this.
        if (!checks.IsSuccessful) return;
        this.inAppPurchaser = inAppPurchaser;
        this.service = service;
        this.trackService = trackService;
        this.inAppPurchaseSettings = inAppPurchaseSettings;
        this.taskDelayer = taskDelayer;
    }

    protected static Logger Logger => Log<TransactionFactoryBase>.Instance;

    /// <summary>The persisted request of a purchase request; none without one.</summary>
    public static Option<PassthroughData> CreatePassthroughData(PurchaseRequest? request) =>
        request is null
            ? Option<PassthroughData>.None()
            : Option<PassthroughData>.Some(new PassthroughData(request.RequestId, request.ProductId!, request.StartTime, request.ReadOnlyMetadata,
                request.PurchasableItem));

    public abstract Transaction Create(TransactionData data, Option<PassthroughData> passthroughData);

    /// <summary>
    /// A null request becomes an unset option, so implementers of the abstract overload need not
    /// handle null.
    /// </summary>
    public Transaction Create(TransactionData data, PurchaseRequest? request) => Create(data, CreatePassthroughData(request));

    /// <summary>
    /// Carries no purchase data, so a save raises the cancelled event without asking the backend.
    /// The cast gives the null a type for choosing the constructor.
    /// </summary>
    public virtual TransactionData CreateCancelled(string? productId) => new(productId, TransactionState.Cancelled, null, (PurchaseData?)null);

    public virtual TransactionData CreateUnknown(string? productId) => new(productId, TransactionState.Unknown, null, (PurchaseData?)null);

    public virtual TransactionData CreateFailed(string? productId, FailedData.ErrorType error, string? errorMessage) =>
        new(productId, TransactionState.Failed, new FailedData(error, errorMessage), (PurchaseData?)null);

    /// <summary>
    /// Keeps the purchase data, so the purchaser can still tell which transaction failed. The
    /// Failed state alone keeps such a record from being validated.
    /// </summary>
    public virtual TransactionData CreateFailed(string? productId, FailedData.ErrorType error, string? errorMessage, Option<PurchaseData> purchaseData) =>
        new(productId, TransactionState.Failed, Option<FailedData>.Some(new FailedData(error, errorMessage)), purchaseData);

    /// <summary>
    /// Completed is only the store's word: outside Stripe, Save still has the receipt validated
    /// before the completed event is raised.
    /// </summary>
    public virtual TransactionData CreateComplete(string? productId, string? transactionId, string? receiptData, string? date) =>
        new(productId, TransactionState.Completed, null, new PurchaseData(transactionId, receiptData, date));

    /// <summary>
    /// Validated like a completed record; on success HandleOutcome turns it into a Completed one.
    /// </summary>
    public virtual TransactionData CreatePending(string? productId, string? transactionId, string? receiptData, string? date) =>
        new(productId, TransactionState.Pending, null, new PurchaseData(transactionId, receiptData, date));

    /// <summary>
    /// Has purchase data but is not validated: InternalSave passes it to PostSave. It is not
    /// remembered as reported either, so a later Completed record of the same transaction gets
    /// through.
    /// </summary>
    public virtual TransactionData CreatePendingApproval(string? productId, string? transactionId, string? receiptData, string? date) =>
        new(productId, TransactionState.PendingApproval, null, new PurchaseData(transactionId, receiptData, date));

    /// <summary>Starts the save and returns at once; the outcome reaches the purchaser through its events.</summary>
    public virtual void Save(TransactionData? transactionData, Option<PassthroughData> passthroughData)
    {
        if (inAppPurchaseSettings is null || inAppPurchaser is null || service is null || trackService is null)
        {
            // A factory built without its collaborators could neither validate nor report: refuse the save loudly.
            Logger.Error("Unable to save the transaction: the transaction factory is missing its collaborators. transactionData={0}", transactionData);
            return;
        }

        if (transactionData is null)
        {
            Preconditions.NotNull(transactionData, "transactionData");
            return;
        }

        // This check also records the transaction id, so it must follow the refusals above: a
        // refused save would otherwise mark the id, and a later valid report would be dropped.
        if (IsRepeatedReport(transactionData)) return;

        // Stripe records skip the validation and retries here; a Completed one reaches the
        // purchaser at once.
        if (inAppPurchaseSettings.DetermineStore() == Store.Stripe)
        {
            PostSave(transactionData, passthroughData);
            return;
        }

        // Each attempt gets the same record and request. Records that need no validation take this
        // path too and succeed on their first attempt.
        var retrier = new RetryHelper<Result>(() => InternalSave(transactionData, passthroughData), inAppPurchaseSettings.TransactionMaxRetries,
            inAppPurchaseSettings.TransactionRetryInitialDelay, inAppPurchaseSettings.TransactionRetryIntervalMultiplier,
            inAppPurchaseSettings.TransactionMaxRetryDelay, Logger, inAppPurchaseSettings.ThreadDispatcher, taskDelayer, GetType().FullName,
            nameof(InternalSave));
        // Added before the run starts: a run that ends at once calls OnSaveEnded synchronously,
        // and its removal would come too early, leaving the retrier in the list for good.
        saveRetriers.Add(retrier);
        retrier.RunTask().ContinueWith(run => OnSaveEnded(run, retrier, transactionData, passthroughData), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// Counts saves still running, including those in their first attempt.
    /// </summary>
    public virtual int GetSaveRetryingCount() => saveRetriers.Count;

    public virtual void Dispose()
    {
        // Loops over a copy, because stopping a retrier may end its run and remove it from the
        // list during the loop.
        foreach (var retrier in saveRetriers.ToArray()) retrier.Stop();
        GC.SuppressFinalize(this);
    }

    private void OnSaveEnded(Task<Result> run, RetryHelper<Result> retrier, TransactionData data, Option<PassthroughData> passthroughData)
    {
        try
        {
            // Success means that an attempt has already told the purchaser, a rejected receipt
            // included, so a second event must not follow. The status is tested first because
            // Result throws on a faulted or cancelled run.
            if (run.IsCompletedSuccessfully && run.Result.IsSuccessful) return;
            // Comes before the event, so a handler that leads to a new report of this transaction
            // does not see it dropped.
            ForgetReport(data);
            // The last branch may read run.Result because the two before it have ruled out a
            // faulted and a cancelled run.
            var message = run.IsFaulted
                ? Format("Validate Transaction Retry Task has faulted. transactionData={0}", data)
                : run.IsCanceled
                    ? Format("Validate Transaction Retry Task was canceled. transactionData={0}", data)
                    : Format("Validate Transaction Retry Task was unsuccessful. errorInfo={0}, transactionData={1}", run.Result.ErrorInfo, data);
            Logger.Info(message);
            PostSave(CreateFailed(data.ProductId, FailedData.ErrorType.FinishRetryExceeded, message, data.Purchase), passthroughData);
        }
        finally
        {
            // In a finally block, so the retrier leaves the list on the early return and also when
            // the purchaser throws.
            saveRetriers.Remove(retrier);
        }
    }
}

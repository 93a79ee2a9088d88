/*
 * Links a store adapter to the native plugin bridge and keeps the tasks that callers wait on until
 * the store answers. GetCallbacksInString registers the handlers and holds their joined ids until
 * UnregisterCallbacks gives them back. Two dictionaries hold the open tasks: a CreateOrGet method
 * adds an entry, and the matching CheckAnd method or FinalizeTaskWithException removes and
 * completes it, so a later request under the same key starts a new task. Neither dictionary is
 * locked, which is why the calls must stay on one thread. Two further helpers put a time limit on
 * initialisation and on product fetches.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using static Wevra.Payments.IAP.Transaction;

namespace Wevra.Payments.IAP.Impl;

/// <summary>
/// What the native store adapters share: the six bridge handlers, the pending purchase and finish tasks, the lookup of
/// the persisted request of a store transaction, the reading of bridge answers and the native log messages.
/// Main thread only.
/// </summary>
public abstract partial class StoreCommon : StoreBase
{
    /// <summary>
    /// Keyed by product id, so a product has at most one open purchase; an entry stays only while
    /// its outcome is awaited.
    /// </summary>
    protected readonly Dictionary<string, TaskCompletionSource<Result>> currentPurchasesTaskDict;
    /// <summary>
    /// Keyed by the id the caller chose for the finish; CheckAndSetFinishTaskResult must be given
    /// the same one.
    /// </summary>
    protected readonly Dictionary<string, TaskCompletionSource<Result>> currentFinishTaskDict;
    /// <summary>
    /// The registered ids joined with "|"; empty means that nothing is registered.
    /// </summary>
    protected string pluginBridgeCallbacks = string.Empty;

    protected StoreCommon(IPassthroughDataRepository? passthroughDataRepository)
    {
        currentPurchasesTaskDict = new Dictionary<string, TaskCompletionSource<Result>>();
        currentFinishTaskDict = new Dictionary<string, TaskCompletionSource<Result>>();
        Preconditions.NotNull(passthroughDataRepository, "passthroughDataRepository");
        PassthroughDataRepository = passthroughDataRepository!;
    }

    public IPassthroughDataRepository PassthroughDataRepository { get; }

    public abstract string StorePrefix { get; }

    /// <summary>
    /// The prefix is joined without a separator, so it must bring its own: "x_" gives
    /// "x_get_products_failure".
    /// </summary>
    public string GetProductsFailureString => StorePrefix + "get_products_failure";

    public string PurchaseFailureString => StorePrefix + "purchase_failure";

    public string GetInflightPurchasesFailureString => StorePrefix + "get_inflight_purchases_failure";

    public string PurchaseRequestIsNullString => StorePrefix + "purchase_request_is_null";

    /// <summary>
    /// An adapter that answers true here should override IsPurchaseInflight and
    /// PruneNonInflightPassthroughData too, which otherwise report nothing in flight and prune
    /// nothing.
    /// </summary>
    public override bool CanAccessInflightPurchases => false;

    protected static Logger Logger => Log<StoreCommon>.Instance;

    public override void SubscriptionManualReclaim()
    {
    }

    public override bool IsPurchaseInflight(string? productId) => false;

    public override void PruneNonInflightPassthroughData()
    {
    }

    /// <summary>
    /// With this empty default GetNativeLogCodeMessage still names the code: 5 gives "
    /// ResponseCode=5".
    /// </summary>
    public virtual string GetMessageForNativeLogCode(int nativeLogCode) => string.Empty;

    /// <summary>
    /// The six handler ids joined with "|", registering them on first use. None when the bridge refused one (its limit
    /// reached): the handlers already registered are given back, so the adapter cannot start half connected.
    /// </summary>
    public string? GetCallbacksInString()
    {
        if (!string.IsNullOrEmpty(pluginBridgeCallbacks)) return pluginBridgeCallbacks;
        // The order here becomes the order of the ids in the joined string, so moving a handler
        // changes the position of its id.
        var handlers = new Action<PluginCallbackResult>[]
        {
            OnInitializationCallback, OnGetProductsCallback, OnPurchaseCallback, OnRestorePurchaseCallback, OnFinishPurchaseCallback,
            OnNativeLogCallback,
        };
        var ids = new List<string>(handlers.Length);
        foreach (var handler in handlers)
        {
            var id = PluginCallbackBridge.RegisterPluginCallback(handler, true);
            if (string.IsNullOrEmpty(id))
            {
                // The field is still empty on this path, so the next call tries all the handlers
                // again.
                foreach (var registered in ids) PluginCallbackBridge.UnregisterCallback(registered);
                Logger.Error("Unable to register the plugin callbacks of {0}: the callback bridge gave no id.", GetType().Name);
                return null;
            }

            ids.Add(id);
        }

        pluginBridgeCallbacks = string.Join("|", ids);
        Logger.Trace("Registered plugin callbacks {0}", pluginBridgeCallbacks);
        return pluginBridgeCallbacks;
    }

    public void UnregisterCallbacks()
    {
        // Splitting an empty string yields one empty entry, so without this check an empty id
        // would be unregistered.
        if (string.IsNullOrEmpty(pluginBridgeCallbacks)) return;
        foreach (var id in pluginBridgeCallbacks.Split('|')) PluginCallbackBridge.UnregisterCallback(id);
        // Emptied so that a second call does nothing and GetCallbacksInString registers afresh.
        pluginBridgeCallbacks = string.Empty;
    }

    /// <summary>False when the product's pending task was handed out, true when a new one was made.</summary>
    public bool CreateOrGetPurchaseTaskForProductId(string productId, out TaskCompletionSource<Result> completionSource)
    {
        // A second purchase of a product still in progress shares the first one's task; false
        // tells the caller not to start the store's flow again.
        if (currentPurchasesTaskDict.TryGetValue(productId, out var pending))
        {
            completionSource = pending;
            return false;
        }

        completionSource = new TaskCompletionSource<Result>();
        currentPurchasesTaskDict[productId] = completionSource;
        return true;
    }

    /// <summary>
    /// Only looks up, leaving the entry in place; the null test comes first because a dictionary
    /// throws on a null key.
    /// </summary>
    public TaskCompletionSource<Result>? GetPurchaseCompletionSourceForProductId(string? productId) =>
        productId is not null && currentPurchasesTaskDict.TryGetValue(productId, out var pending) ? pending : null;

    public TaskCompletionSource<Result> CreateOrGetFinishTaskForId(string id)
    {
        // Unlike the purchase variant, this does not tell the caller whether the task is new or
        // shared.
        if (currentFinishTaskDict.TryGetValue(id, out var pending)) return pending;
        var source = new TaskCompletionSource<Result>();
        currentFinishTaskDict[id] = source;
        return source;
    }

    public TaskCompletionSource<Result>? GetFinishCompletionSourceForId(string? id) =>
        id is not null && currentFinishTaskDict.TryGetValue(id, out var pending) ? pending : null;

    /// <summary>Ends the product's pending purchase task for a record that ends a purchase; the outcome itself goes through the factory.</summary>
    public bool CheckAndCompletePurchaseTask(TransactionData? transactionData)
    {
        Logger.Trace("Entered StoreCommon.CheckAndCompletePurchaseTask() transactionData = {0}", transactionData);
        if (transactionData is null) return false;
        // Other states, such as PendingApproval and Unknown, leave the task open for a later
        // record of the product.
        if (transactionData.State is not (TransactionState.Completed or TransactionState.Failed or TransactionState.Cancelled or TransactionState.Pending))
        {
            return false;
        }

        if (string.IsNullOrEmpty(transactionData.ProductId))
        {
            Logger.Warn("CheckAndCompletePurchaseTask: productId is null or empty");
            return false;
        }

        // Removed before it is completed: continuations may run inside TrySetResult, and one that
        // buys the same product again must get a new task. False here means nobody was waiting for
        // this product.
        if (!currentPurchasesTaskDict.Remove(transactionData.ProductId, out var source)) return false;
        // Success only says that the purchase flow is over: a Cancelled record ends the task the
        // same way as a Completed one.
        source.TrySetResult(Result.Success());
        return true;
    }

    /// <summary>
    /// False only for an empty id. True does not prove that a task was ended, since an id with no
    /// waiting task also returns true.
    /// </summary>
    public bool CheckAndSetFinishTaskResult(string? id, Result result)
    {
        if (string.IsNullOrEmpty(id))
        {
            Logger.Warn("CheckAndSetFinishTaskResult: productId is null or empty !");
            return false;
        }

        if (!currentFinishTaskDict.Remove(id, out var source))
        {
            Logger.Warn("CheckAndSetFinishTaskResult: completion source was null");
            return true;
        }

        source.TrySetResult(result);
        return true;
    }

    public void FinalizeTaskWithException(TaskCompletionSource<Result>? completionSource, Exception e, string? optionalLogMessage)
    {
        if (completionSource is not null && !completionSource.Task.IsCompleted)
        {
            // The exception travels inside an error result, so awaiting the task returns instead
            // of throwing.
            completionSource.TrySetResult(Result.Error(new ErrorInfo(null, e.Message, null, e)));
            // The source does not know its key or its table, so both are searched.
            RemoveSource(currentPurchasesTaskDict, completionSource);
            RemoveSource(currentFinishTaskDict, completionSource);
        }

        // Logged even when there was no open task to end.
        if (!string.IsNullOrEmpty(optionalLogMessage)) Logger.Error(optionalLogMessage);
    }

    /// <summary>Ends the initialisation with an error when the store has not answered within the settings' time-out.</summary>
    protected void FailInitializeOnTimeout(TaskCompletionSource<Result> source, InAppPurchaseSettings settings, string storeName, Logger logger)
    {
        source.Task.Timeout(settings.StoreInitTimeout, settings.ThreadDispatcher).ContinueWith(t =>
        {
            // The time-out shows as a cancelled watch task. The store's answer may have come
            // first; TrySetResult then returns false and no warning is written.
            if (t.IsCanceled && source.TrySetResult(Result.Error(storeName + " Initialize timeout occurred.")))
            {
                logger.Warn(storeName + " Initialize timeout occurred, code=" + StorePrefix + "initialize_timeout.");
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>The native product answer read into products, within the settings' fetch time-out; <paramref name="timedOut"/> runs when it ran out.</summary>
    protected static Task<FetchStoreProductsResult> ReadProductsInTime<T>(Task<T> native, Func<Task<T>, FetchStoreProductsResult> read,
        InAppPurchaseSettings settings, Logger logger, Action timedOut)
    {
        // The limit spans both the native answer and its reading, since Timeout wraps the combined
        // task.
        var watched = native.CallbackOrLogErrors(logger, "FetchProducts", read).Timeout(settings.StoreFetchProductsTimeout, settings.ThreadDispatcher);
        watched.ContinueWith(t =>
        {
            // Runs only for a cancelled watch task; one that completed or faulted does not call
            // timedOut.
            if (t.IsCanceled) timedOut();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return watched.SynchronousUnwrap();
    }

    private static void RemoveSource(Dictionary<string, TaskCompletionSource<Result>> table, TaskCompletionSource<Result> source)
    {
        foreach (var entry in table)
        {
            // Compared by reference, so another task is never removed by mistake. The loop ends
            // right after the removal and does not go on over a changed dictionary.
            if (!ReferenceEquals(entry.Value, source)) continue;
            table.Remove(entry.Key);
            return;
        }
    }
}

/*
 * Carries a game's purchase request from the first checks to the call into the store. Purchase
 * asks the backend, Screen judges the answer, PurchaseInternal waits for the store and
 * StartStorePurchase records the request and starts it, each step chained to the last as a
 * continuation. A refusal by the backend, an unready store or a purchase already in flight goes to
 * FailPurchase, which raises the failure event and returns a completed task. Callers therefore
 * learn of such refusals from the event, not from the task. A backend that fails or gives no
 * result does not stop the purchase.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using static Wevra.Payments.IAP.Impl.TransactionData;

namespace Wevra.Payments.IAP.Impl;

// A game's purchase request: screened with the backend, checked against the store, recorded and started at the store.
public partial class InAppPurchaser
{
    /// <summary>
    /// Counted in place of the earlier request's id when the store reports a purchase in flight but
    /// no matching record is found.
    /// </summary>
    private const string UnknownPurchaseRequest = "unknown_purchase_request";

    public override Task Purchase(PurchaseRequest purchaseRequest)
    {
        // The null-conditional reads below let the remaining checks run even when the request is
        // null. A request that fails any check ends in a completed task, with no failure event and
        // no count.
        var checks = new MultiPreconditions();
        checks.NotNull(purchaseRequest, "purchaseRequest");
        checks.NotNullOrEmpty(purchaseRequest?.ProductId, "productId");
        checks.NotNullOrEmpty(purchaseRequest?.RequestId, "requestId");
        checks.NotNull(inAppPurchaseService, "inAppPurchaseService");
        checks.False(isDisposed, "isDisposed");
        if (!checks.IsSuccessful) return Task.CompletedTask;
        Logger.Trace("Entered InAppPurchaser.Purchase() purchaseRequest = {0}", purchaseRequest);
        var request = purchaseRequest!;
        // Fills in the item from the current catalog when the caller gave none. An unknown product
        // id leaves it null and the purchase goes on.
        if (request.PurchasableItem is null && PurchasableItemsByProductId is { } items && items.TryGetValue(request.ProductId!, out var item))
        {
            request.PurchasableItem = item;
        }

        var mobile = settings.IsActiveStoreMobile;
        // Locale and currency are settings of the web store, so a mobile store sends null for
        // both.
        var locale = mobile ? null : WebLocale;
        var currency = mobile ? null : WebCurrency;
        var productId = Transaction.GetSanitizedProductId(request.ProductId);
        Count("purchase", "initiated", productId, settings.GameVersion, null, request.RequestId);
        Count("purchase", "initiated_detail", productId, request.RequestId, null, SessionId);
        Logger.Info("purchasing productId={0} requestId={1} sessionId={2}", request.ProductId, request.RequestId, SessionId);
        Task<InAppPurchaseServiceResult> initialize;
        try
        {
            // A null task is replaced by a cancelled one, which Screen treats as no answer.
            // FromCanceled accepts only a token that is already cancelled, hence the true.
            initialize = inAppPurchaseService!.InitializePurchase(request, locale, currency) ??
                         Task.FromCanceled<InAppPurchaseServiceResult>(new CancellationToken(true));
        }
        catch (Exception e)
        {
            // A direct throw becomes a faulted task, so Screen logs it and lets the purchase go
            // on.
            initialize = Task.FromException<InAppPurchaseServiceResult>(e);
        }

        // Screen returns a task itself; unwrapping it makes the caller's task last until the
        // store's purchase task ends, not just until screening is done.
        return initialize.ContinueWith(t => Screen(t, request), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default)
            .Unwrap();
    }

    /// <summary>Refuses only on an explicit risk or authorisation refusal; a backend that cannot answer lets the purchase go on.</summary>
    private Task Screen(Task<InAppPurchaseServiceResult> initialized, PurchaseRequest request)
    {
        const string handleFailure = "An exception occurred while handling initialize purchase result. code=initialize_purchase_handle_exception method=purchase";
        // Covers a faulted task, a cancelled one and one that succeeded with a null result. The
        // purchase then goes on with no result, so the store later receives empty pre-purchase
        // parameters.
        if (!initialized.IsCompletedSuccessfully || initialized.Result is null)
        {
            if (initialized.IsFaulted)
            {
                Logger.Warn(initialized.Exception!.InnerException ?? initialized.Exception,
                    "InitializePurchase task encountered an exception. initialize_purchase_task=exception");
            }
            else if (initialized.IsCanceled)
            {
                Logger.Info("InitializePurchase task was cancelled. Moving forward with purchase. initialize_purchase_task=cancelled");
            }

            Logger.Warn(handleFailure);
            return PurchaseInternal(request, null);
        }

        var result = initialized.Result;
        var productId = Transaction.GetSanitizedProductId(request.ProductId);
        try
        {
            // Risk is tested before authorisation, so when both refuse, only the risk refusal is
            // counted and reported.
            if (IsRiskPurchaseRejected(result))
            {
                Count("purchase", "risk_rejected", productId, "risk_rejected", null, request.RequestId);
                return FailPurchase(request, FailedData.ErrorType.RiskScreenFailed, "Risk rejected transactions");
            }

            if (IsPrePurchaseRejected(result))
            {
                Count("purchase", "risk_rejected", productId, "pre_purchase_unauthorized", null, request.RequestId);
                return FailPurchase(request, FailedData.ErrorType.PrePurchaseAuthFailed, "Pre-Purchase Unauthorized");
            }

            var url = InAppPurchaserUtil.GetProductUrl(result);
            // An empty url leaves the ProductUrl already on the request untouched.
            if (!string.IsNullOrEmpty(url)) request.ProductUrl = url;
        }
        catch (Exception e)
        {
            // A throw while the answer is being judged is handled like a missing answer: it is
            // logged and the purchase goes on, still with the result.
            Logger.Warn(e, handleFailure);
        }

        return PurchaseInternal(request, result);
    }

    /// <summary>
    /// Comparing with true makes a null answer count as not true, so success has to be stated
    /// explicitly.
    /// </summary>
    private static bool ReadsTrue(IDictionary<string, object> map, string key) => CollectionsUtil.GetNullableBool(map, key) == true;

    /// <summary>
    /// Gives an empty map, not null, for an absent section, so callers can read "success" and
    /// "error" without a null check.
    /// </summary>
    private static IDictionary<string, object> MapOf(InAppPurchaseServiceResult result, string key) =>
        (result.Response is { } response ? CollectionsUtil.GetDictionary(response, key, null) : null) ?? new Dictionary<string, object>();

    /// <summary>
    /// Only screen_result can refuse; failed location or metadata sections are just logged. A
    /// present screen_result refuses unless its success reads true, so both success = false and a
    /// missing success refuse, while an absent section or an unsuccessful result does not.
    /// </summary>
    private bool IsRiskPurchaseRejected(InAppPurchaseServiceResult result)
    {
        Logger.Trace("Entered InAppPurchaser.IsRiskPurchaseRejected() result = {0}", result);
        if (!result.IsSuccessful)
        {
            Logger.Info("Risk Check - Initialize purchase task was unsuccessful. Moving forward with purchase. initialize_purchase_task=unsuccessful");
            return false;
        }

        var location = MapOf(result, "location_result");
        if (!ReadsTrue(location, "success"))
        {
            Logger.Warn("Initialize Purchase Location - Failed msg={0}", CollectionsUtil.GetString(location, "error", "location result not present in initialize purchase result"));
        }

        var metadata = MapOf(result, "custom_attributes_result");
        if (!ReadsTrue(metadata, "success"))
        {
            Logger.Warn("Initialize Purchase Metadata - Failed msg={0}", CollectionsUtil.GetString(metadata, "error", "metadata result not present in initialize purchase result"));
        }

        // MapOf must not be used here: it would turn an absent section into an empty map, which
        // reads as not successful and would refuse the purchase.
        if (result.Response is null || CollectionsUtil.GetDictionary(result.Response, "screen_result", null) is not { } screen)
        {
            Logger.Warn("Initialize Purchase Screen - Warning msg=screen result not present in initialize purchase result");
            return false;
        }

        if (ReadsTrue(screen, "success")) return false;
        Logger.Error("Risk rejected transactions. code=risk_rejected_transaction method=purchase message={0}",
            CollectionsUtil.GetString(screen, "error", "screen error message not present in initialize purchase result"));
        return true;
    }

    /// <summary>
    /// Applies the same rule to auth_result: an absent section lets the purchase go on, and a
    /// present one refuses unless its success reads true.
    /// </summary>
    private bool IsPrePurchaseRejected(InAppPurchaseServiceResult result)
    {
        Logger.Trace("Entered InAppPurchaser.IsPrePurchaseRejected() result = {0}", result);
        if (!result.IsSuccessful)
        {
            Logger.Info("PrePurhcase Check - Initialize purchase task was unsuccessful. Moving forward with purchase. initialize_purchase_task=unsuccessful");
            return false;
        }

        if (result.Response is null || CollectionsUtil.GetDictionary(result.Response, "auth_result", null) is not { } auth) return false;
        if (ReadsTrue(auth, "success")) return false;
        Logger.Error("Unauthorized transaction. code=unauthorized_transaction method=purchase message={0}",
            CollectionsUtil.GetString(auth, "error", "auth error message not present in initialize purchase result"));
        return true;
    }

    private Task PurchaseInternal(PurchaseRequest request, InAppPurchaseServiceResult? result)
    {
        Logger.Trace("Entered InAppPurchaser.PurchaseInternal() purchaseRequest = {0}", request);
        // Asks for the store's initialisation retry at once, so the wait below need not sit out a
        // retry delay. When a service client exists but has no user authorisation, the retry is
        // not forced.
        if (serviceClient is null || serviceClient.HasUserAuth) storeInitRetryer.ForceRetryNow();
        return WaitForStore().ContinueWith(wait =>
        {
            // Unlike the product fetch, which goes on with the catalog alone, a purchase cannot
            // start without a ready store, so a timeout and a failed start both end in a
            // NotInitialized failure.
            if (wait.Result == StoreReadiness.TimedOut)
            {
                Logger.Warn("Timed out after {0}s waiting for store to initialize during purchase.", settings.StoreInitTimeout.TotalSeconds);
                return FailPurchase(request, FailedData.ErrorType.NotInitialized, "Store init timed out.");
            }

            if (wait.Result == StoreReadiness.Failed)
            {
                Logger.Warn("Store failed to initialize. Could not screen purchase. request_id={0}", request.RequestId);
                return FailPurchase(request, FailedData.ErrorType.NotInitialized, "Store failed to initialize.");
            }

            return StartStorePurchase(request, result);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).Unwrap();
    }

    private Task StartStorePurchase(PurchaseRequest request, InAppPurchaseServiceResult? result)
    {
        var productId = Transaction.GetSanitizedProductId(request.ProductId);
        // Store is read once, so the in-flight check, the pruning and the purchase all address the
        // same store.
        var currentStore = Store;
        if (currentStore.CanAccessInflightPurchases && currentStore.IsPurchaseInflight(request.ProductId))
        {
            Logger.Trace("Purchase already inflight. Failing purchase attempt.");
            // Looks for the request behind the purchase in flight, to name it in the log and the
            // count. This attempt fails whether or not a record is found.
            var earlier = passthroughDataRepository.Select((data, associated) =>
                associated.IsSet && string.Equals(data.ProductId, request.ProductId, StringComparison.Ordinal));
            var earlierId = UnknownPurchaseRequest;
            if (earlier.IsSet)
            {
                earlierId = earlier.Value.PurchaseRequestId;
                Logger.Info("Found an existing purchase request in progress for product id {0}. requestId={1}", request.ProductId, earlierId);
            }

            Count("purchase", "synchronized", productId, earlierId, null, request.RequestId);
            return FailPurchase(request, FailedData.ErrorType.PurchaseAlreadyInProgress, "Found an existing purchase request in progress.");
        }

        // Pruning comes before the Add because the new purchase is not in flight yet; in the
        // reverse order its record could be pruned at once.
        if (currentStore.CanAccessInflightPurchases) currentStore.PruneNonInflightPassthroughData();
        // Recorded before the store is called, so the request's data is already there if an
        // outcome arrives during the call.
        passthroughDataRepository.Add(new PassthroughData(request.RequestId, request.ProductId!, request.StartTime, request.ReadOnlyMetadata,
            request.PurchasableItem));
        // With detection off the store receives a null hash, while the count receives
        // UserHashingDisabled. A null in the count therefore means that hashing was on but gave no
        // value.
        var userHash = settings.DetectIrregularActivity ? InAppPurchaserUtil.ComputeUserHash(serviceClient) : null;
        Count("purchase", "store_purchase_started", productId, string.Empty, settings.DetectIrregularActivity ? userHash : UserHashingDisabled,
            request.RequestId);
        var prePurchaseParams = result?.Response ?? new Dictionary<string, object>();
        try
        {
            // A null task counts as completed, and a direct throw is returned as a faulted task,
            // so the caller meets store errors on the task alone.
            return currentStore.Purchase(request, new AdditionalPurchaseParams(userHash, prePurchaseParams)) ?? Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    /// <summary>
    /// Builds the passthrough data from the request itself, because refusals happen before the
    /// request is added to the repository. The failure event is raised before this method returns.
    /// </summary>
    private Task FailPurchase(PurchaseRequest request, FailedData.ErrorType code, string message)
    {
        var record = transactionFactory.CreateFailed(request.ProductId, code, message);
        OnPurchaseFailedEvent(record, TransactionFactoryBase.CreatePassthroughData(request));
        return Task.CompletedTask;
    }
}

/*
 * Passes store requests to the Apple plug-in and keeps the stored purchase requests in step with
 * its queue. Initialize has to come first, because it hands over the callback ids under which the
 * plug-in's answers return; PostInitialize follows. Purchase returns a task that the purchase
 * callback completes later, while Initialize and FinishPurchase report success as soon as the
 * plug-in has been called. GetInflightPurchases is answered at once and serves both
 * IsPurchaseInflight and the pruning of old requests.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Payments.IAP.Impl;

/// <summary>
/// The Apple store adapter: drives an <see cref="IAppleStoreAdapter"/> and receives the plug-in's answers through the
/// plug-in callback bridge. Main thread only.
/// </summary>
public partial class IOSStore : StoreCommon
{
    /// <summary>
    /// Compared with the plug-in's error_domain in IsCancelledTransaction, so it must stay exactly
    /// as StoreKit spells it.
    /// </summary>
    public const string SKErrorDomain = "SKErrorDomain";

    private readonly InAppPurchaserBase? inAppPurchaser;
    private readonly InAppPurchaseServiceBase? inAppPurchaseService;
    private readonly InAppPurchaseSettings? settings;
    private readonly IOSTransactionFactory transactionFactory;
    private readonly TrackServiceBase? trackService;
    private readonly IAppleStoreAdapter storeAdapter;
    /// <summary>
    /// The source of the latest product query; null until the first FetchProducts.
    /// </summary>
    private TaskCompletionSource<string?>? nativeFetchProductsCompletionSource;

    public IOSStore(InAppPurchaserBase? inAppPurchaser, InAppPurchaseServiceBase? inAppPurchaseService, InAppPurchaseSettings? settings,
        IPassthroughDataRepository? passthroughDataRepository, TrackServiceBase? trackService, IAppleStoreAdapter? storeAdapter,
        IOSTransactionFactory? transactionFactoryOverride)
        : base(passthroughDataRepository)
    {
        this.inAppPurchaser = inAppPurchaser;
        this.inAppPurchaseService = inAppPurchaseService;
        this.settings = settings;
        this.trackService = trackService;
        this.storeAdapter = storeAdapter ?? new AppleStoreAdapter();
        transactionFactory = transactionFactoryOverride ?? new IOSTransactionFactory(inAppPurchaser, inAppPurchaseService, trackService, settings, null);
    }

    /// <summary>
    /// The plug-in's transaction_state number is cast straight to this enum, so the values must
    /// stay equal to StoreKit's.
    /// </summary>
    public enum SKPaymentTransactionState
    {
        Purchasing = 0,
        Purchased = 1,
        Failed = 2,
        Restored = 3,
        Deferred = 4,
    }

    /// <summary>
    /// The numbers are StoreKit's. They have this meaning only together with SKErrorDomain.
    /// </summary>
    public enum SKError
    {
        Unknown = 0,
        ClientInvalid = 1,
        PaymentCancelled = 2,
        PaymentInvalid = 3,
        PaymentNotAllowed = 4,
    }

    public override TransactionFactoryBase TransactionFactory => transactionFactory;

    public override string StorePrefix => "ios_";

    public override bool CanAccessInflightPurchases => true;

    protected static new Logger Logger => Log<IOSStore>.Instance;

    /// <summary>Hands the callbacks to the plug-in and is usable at once; no answer is awaited.</summary>
    public override Task<Result> Initialize()
    {
        Logger.Trace("Entered IOSStore.Initialize()");
        var callbacks = GetCallbacksInString();
        if (callbacks is null)
        {
            // Without its callbacks the plug-in's answers could never reach this adapter.
            return Task.FromResult(Result.Error(null, "The Apple store plug-in is not connected to this store: no plugin callbacks are registered."));
        }

        // The object name and the ids together tell the plug-in where to send its answers.
        storeAdapter.Initialize(PluginCallbackBridge.ObjectName, callbacks);
        return Task.FromResult(Result.Success());
    }

    public override bool PostInitialize()
    {
        Logger.Trace("Entered IOSStore.PostInitialize()");
        storeAdapter.PostInitialize();
        inAppPurchaser?.GetSubscriptionIntroductoryPricingEligibility();
        return true;
    }

    /// <summary>
    /// Only the callbacks are taken back; the plug-in itself gets no call.
    /// </summary>
    public override void Dispose()
    {
        Logger.Info("Dispose");
        UnregisterCallbacks();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The task is kept under the product id, by which OnPurchaseCallback finds it when it has to
    /// fail it. A null request gives an error result at once, and a null product id becomes an
    /// empty string.
    /// </summary>
    public override Task<Result> Purchase(PurchaseRequest? purchaseRequest, AdditionalPurchaseParams? prePurchaseParams)
    {
        Logger.Trace("Entered IOSStore.Purchase() purchaseRequest = {0}", purchaseRequest);
        var check = Preconditions.NotNull(purchaseRequest, "purchaseRequest");
        if (!check) return Task.FromResult(Result.Error(null, check.ErrorMessage));
        var productId = purchaseRequest!.ProductId ?? string.Empty;
        CreateOrGetPurchaseTaskForProductId(productId, out var source);
        try
        {
            storeAdapter.Purchase(productId, prePurchaseParams?.UserHash);
        }
        catch (Exception e)
        {
            // After a throw no callback can be expected, so the task is ended with the exception.
            FinalizeTaskWithException(source, e, "Exception in IOSStore.Purchase: " + e.Message);
        }

        return source.Task;
    }

    /// <summary>
    /// Success means that the request was handed to the plug-in, not that the transaction is
    /// finished; a later failure appears only in the log of OnFinishPurchaseCallback. Data without
    /// a purchase is refused with an error result.
    /// </summary>
    public override Task<Result> FinishPurchase(TransactionData? transactionData)
    {
        Logger.Trace("Entered IOSStore.FinishPurchase() transactionData = {0}", transactionData);
        if (transactionData is null || !transactionData.Purchase.IsSet)
        {
            return Task.FromResult(Result.Error(null, "Unable to Finish Transaction. TransactionId was not availible."));
        }

        storeAdapter.FinishPurchase(transactionData.Purchase.Value.TransactionId ?? string.Empty);
        return Task.FromResult(Result.Success());
    }

    public override void SubscriptionManualReclaim()
    {
        Logger.Trace("Entered IOSStore.SubscriptionManualReclaim()");
        storeAdapter.RefreshReceipt(true);
    }

    /// <summary>
    /// When the plug-in's list cannot be read, the error is logged and the product counts as not in
    /// flight.
    /// </summary>
    public override bool IsPurchaseInflight(string? productId)
    {
        var inflight = GetInflightPurchases();
        if (inflight.IsSuccessful) return inflight.SuccessValue.Contains(productId!);
        Logger.Error(inflight.ErrorInfo?.Message);
        return false;
    }

    /// <summary>The product ids of the transactions the plug-in still holds unfinished.</summary>
    public Result<List<string>, ErrorInfo> GetInflightPurchases()
    {
        // Unlike the other queries this one returns its text directly, so no callback or
        // completion source is involved. Text that is no JSON object and a missing or false status
        // each give an error result holding that text.
        var text = storeAdapter.GetInflightPurchases();
        if (Json.Deserialize(text) is not Dictionary<string, object> answer)
        {
            return ErrorResult.Of<List<string>>(new ErrorInfo(null,
                Format("GetInflightPurchases response is null. response_string={0}, code={1}", text, GetInflightPurchasesFailureString)));
        }

        if (!CollectionsUtil.GetBool(answer, "status", false))
        {
            return ErrorResult.Of<List<string>>(new ErrorInfo(null,
                Format("GetInflightPurchases has a failure status. response_string={0}, code={1}", text, GetInflightPurchasesFailureString)));
        }

        return Result<List<string>, ErrorInfo>.Success(CollectionsUtil.GetListOrDefault<string>(answer, "product_identifiers"));
    }

    /// <summary>
    /// If the list cannot be read, nothing is pruned, since a failed query says nothing about which
    /// requests are stale.
    /// </summary>
    public override void PruneNonInflightPassthroughData()
    {
        var inflight = GetInflightPurchases();
        if (inflight.IsSuccessful) PrunePassthroughData(inflight.SuccessValue);
    }

    /// <summary>Removes the unassociated requests of products the plug-in no longer holds.</summary>
    public void PrunePassthroughData(List<string>? inflightProducts)
    {
        // An empty list ends here as null does, so no request is removed when the plug-in reports
        // nothing in flight.
        if (inflightProducts is null || inflightProducts.Count == 0) return;
        // With "a" in flight, an unassociated request for "b" is removed, while one for "a" stays,
        // and so does any request already associated. ToList completes the selection before Remove
        // changes the repository.
        var stale = PassthroughDataRepository.SelectMany((data, associated) => !associated.IsSet && !inflightProducts.Contains(data.ProductId)).ToList();
        PassthroughDataRepository.Remove(stale, OnPassthroughDataRemoved);
    }

    /// <summary>
    /// Both parts are needed, because error codes are numbered per domain: 2 in another domain is
    /// not a cancellation.
    /// </summary>
    public bool IsCancelledTransaction(int errorCode, string? errorDomain) =>
        string.Equals(errorDomain, SKErrorDomain, StringComparison.Ordinal) && errorCode == (int)SKError.PaymentCancelled;

    /// <summary>
    /// Initialize has already returned its result, so there is no task to complete here.
    /// </summary>
    public override void OnInitializationCallback(PluginCallbackResult? callbackResult) => Logger.Trace("Entered IOSStore.OnInitializationCallback()");

    public override void OnResume() => Logger.Trace("Entered IOSStore.OnResume()");

    /// <summary>
    /// Passed to Remove as the callback for removed requests; it logs the request and counts its
    /// deletion under the request's id.
    /// </summary>
    private void OnPassthroughDataRemoved(PassthroughData data)
    {
        Logger.Info("Deleting passthrough data because it is not in the native queue {0}", data);
        ServiceUtils.IgnoreErrors(trackService?.LogCount("inAppPurchase", 1,
            new Taxonomy("synchronize_purchase_requests", "delete", Transaction.GetSanitizedProductId(data.ProductId), null, null), data.PurchaseRequestId));
    }

    /// <summary>
    /// Fixes the first two taxonomy levels for purchase callbacks. Without a track service nothing
    /// is counted.
    /// </summary>
    private void Count(string? clazz, string family, string? genus, string? attribute) =>
        ServiceUtils.IgnoreErrors(trackService?.LogCount("inAppPurchase", 1, new Taxonomy("purchase", "purchase_callback", clazz, family, genus), attribute));
}

/*
 * Connects the shared Java billing service to this adapter and sends it the bind, purchase,
 * consume and purchase-list requests. The constructor creates the service if none exists and
 * registers the callbacks; Initialize then binds it, PostInitialize and OnResume ask for
 * purchases, and Dispose unbinds it. Methods that return a task set up its source before calling
 * Java, because the answer arrives separately through a callback. Exceptions from the Java calls
 * end up in the task or in the log and are not thrown to the caller.
 */
using Platform.Android;
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Payments.IAP.Impl;

/// <summary>
/// The Amazon adapter: drives the billing plug-in's Amazon service through the Android runtime, one service object per
/// process told each adapter's callbacks; product queries go in batches of 100 ids, one query at a time. Main thread only.
/// </summary>
public partial class AmazonStore : StoreCommon
{
    public const string ServiceClassName = "com.wevra.iap.AmazonBillingService";
    /// <summary>
    /// GetMessageForNativeLogCode gives these codes their text; a code added here without an arm
    /// there reads as "Error message not found".
    /// </summary>
    public const int UnexpectedException = 10000;
    public const int RemoteException = 10001;
    public const int JsonException = 10002;
    public const int ProductDataResponseFailed = 10007;
    public const int PurchaseResponseFailed = 10008;
    public const int PurchaseUpdatesResponseFailed = 10009;
    public const int MaxSkuRequest = 100;

    /// <summary>
    /// Stays null when creation fails, and the next adapter constructed then tries again. Calls
    /// made while it is null throw inside their try blocks and are handled like a failed Java call.
    /// </summary>
    private static JavaObjectHandle? billingService;

    private readonly InAppPurchaserBase? inAppPurchaser;
    private readonly TrackServiceBase? trackService;
    private readonly InAppPurchaseSettings? settings;
    private readonly AmazonTransactionFactory transactionFactory;
    private readonly TaskLock fetchProductsLock;
    private readonly HashSet<string> completedTransactions;
    private bool sandboxMode;
    private TaskCompletionSource<Result>? initializationCompletionSource;
    /// <summary>
    /// Source of the product query now running, or of the last one that ran. OnGetProductsCallback
    /// ignores answers once it is completed, so a new query must install its own.
    /// </summary>
    private TaskCompletionSource<Result>? nativeFetchProductsCompletionSource;
    /// <summary>
    /// One slot per batch, holding the answer's JSON, or null where the callback carried no
    /// readable answer.
    /// </summary>
    private string?[] productsResponse = Array.Empty<string?>();
    private int totalBatches;
    private int batchesProcessed;
    /// <summary>
    /// Id sets of the batches not yet answered. It shrinks by one as batchesProcessed grows by one,
    /// so both must be changed together.
    /// </summary>
    private List<HashSet<string>> pendingBatches = new();

    public AmazonStore(InAppPurchaserBase? inAppPurchaser, InAppPurchaseServiceBase? service, InAppPurchaseSettings? settings,
        IPassthroughDataRepository? passthroughDataRepository, TrackServiceBase? trackService, AmazonTransactionFactory? transactionFactoryOverride)
        : base(passthroughDataRepository)
    {
        fetchProductsLock = new TaskLock();
        completedTransactions = new HashSet<string>(StringComparer.Ordinal);
        this.inAppPurchaser = inAppPurchaser;
        this.trackService = trackService;
        this.settings = settings;
        // A failure here is logged rather than thrown, so the adapter can exist without a service;
        // Initialize then reports the missing connection as an error result.
        try
        {
            if (billingService is null)
            {
                // Java calls need the current thread attached to the runtime, so this comes before
                // the class lookup.
                AndroidRuntime.Current.AttachCurrentThread();
                using var serviceClass = new JavaClassHandle(ServiceClassName);
                billingService = serviceClass.NewObject(PluginCallbackBridge.ObjectName);
            }

            // Done for a reused service too: a second adapter creates no object but still has to
            // register its own callbacks.
            if (GetCallbacksInString() is { } callbacks) billingService.Call("setCallback", callbacks);
        }
        catch (Exception e)
        {
            Logger.Error(e, "Exception while creating the Amazon billing service: {0}", e.Message);
        }

        transactionFactory = transactionFactoryOverride ?? new AmazonTransactionFactory(inAppPurchaser, service, trackService, settings, null);
    }

    public override TransactionFactoryBase TransactionFactory => transactionFactory;

    public override string StorePrefix => "amazon_";

    protected static new Logger Logger => Log<AmazonStore>.Instance;

    public override Task<Result> Initialize()
    {
        var source = new TaskCompletionSource<Result>();
        // Stored before bindService is called, so that a callback can find it however early the
        // answer comes.
        initializationCompletionSource = source;
        if (billingService is null || string.IsNullOrEmpty(pluginBridgeCallbacks))
        {
            // Without its callbacks the service's answers could never reach this adapter.
            source.TrySetResult(Result.Error(null, "Amazon billing service is not connected to this store: no plugin callbacks are registered."));
            return source.Task;
        }

        try
        {
            // The timeout is armed before the bind, so a service that never answers still leaves
            // the caller with a finished task.
            FailInitializeOnTimeout(source, settings!, "Amazon", Logger);
            billingService.Call("bindService");
        }
        catch (Exception e)
        {
            FinalizeTaskWithException(source, e, "Exception in AmazonStore.Initialize: " + e.Message);
        }

        return source.Task;
    }

    /// <summary>
    /// Returns true even if the request for purchases fails, since GetPurchases logs the exception
    /// and goes on.
    /// </summary>
    public override bool PostInitialize()
    {
        GetPurchases();
        return true;
    }

    /// <summary>
    /// Callbacks are unregistered before the unbind, so answers caused by unbinding no longer reach
    /// this adapter. The static service object is kept for the next adapter to reuse.
    /// </summary>
    public override void Dispose()
    {
        UnregisterCallbacks();
        CallService("unbindService");
        GC.SuppressFinalize(this);
    }

    public override void OnResume() => GetPurchases();

    public override Task<Result> Purchase(PurchaseRequest? purchaseRequest, AdditionalPurchaseParams? prePurchaseParams)
    {
        Logger.Trace("Entered AmazonStore.Purchase() purchaseRequest = {0}", purchaseRequest);
        var check = Preconditions.NotNull(purchaseRequest, "purchaseRequest");
        if (!check) return Task.FromResult(Result.Error(null, check.ErrorMessage));
        // A request without a product id goes on with an empty one, which then serves as both the
        // task's key and the id sent to Java.
        var productId = purchaseRequest!.ProductId ?? string.Empty;
        CreateOrGetPurchaseTaskForProductId(productId, out var source);
        try
        {
            billingService!.Call("purchase", Json.Serialize(new Dictionary<string, object?> { ["product_id"] = productId }));
        }
        catch (Exception e)
        {
            FinalizeTaskWithException(source, e, "Exception in AmazonStore.Purchase: " + e.Message);
        }

        return source.Task;
    }

    public override Task<Result> FinishPurchase(TransactionData? transactionData)
    {
        Logger.Trace("Entered AmazonStore.FinishPurchase() transactionData = {0}", transactionData);
        var checks = new MultiPreconditions();
        // The && matters: Purchase is read only once transactionData is known not to be null, and
        // its Value below only once it is set.
        if (checks.NotNull(transactionData, "transactionData") && checks.True(transactionData!.Purchase.IsSet, "transactionData.Purchase.IsSet"))
        {
            checks.NotNullOrEmpty(transactionData.Purchase.Value.TransactionId, "receiptId");
        }

        if (!checks.IsSuccessful) return Task.FromResult(Result.Error(null, "Unable to Finish Transaction. Preconditions were not met. " + checks.ErrorMessage));
        var receiptId = transactionData!.Purchase.Value.TransactionId!;
        // The finish task is filed under the receipt id, the same value sent to consume, so the
        // answer has to be matched by that id.
        var source = CreateOrGetFinishTaskForId(receiptId);
        try
        {
            billingService!.Call("consume", Json.Serialize(new Dictionary<string, object?> { ["receipt_id"] = receiptId, ["fulfillment_result"] = "FULFILLED" }));
        }
        catch (Exception e)
        {
            FinalizeTaskWithException(source, e, "Exception in AmazonStore.FinishPurchase: " + e.Message);
        }

        return source.Task;
    }

    public override string GetMessageForNativeLogCode(int nativeLogCode) => nativeLogCode switch
    {
        UnexpectedException => "Unexpected Exception occurred in the native plugin",
        RemoteException => "Remote Exception occurred in the native plugin due to connection error",
        JsonException => "Json parse exception occurred in the native plugin",
        ProductDataResponseFailed => "Amazon native product data response failed",
        PurchaseResponseFailed => "Amazon native purchase response failed",
        PurchaseUpdatesResponseFailed => "Amazon native purchase updates response failed",
        _ => "Error message not found",
    };

    /// <summary>Forgets the process's service object, as a new process would; for tests.</summary>
    internal static void ForgetService() => billingService = null;

    /// <summary>
    /// Sends the request and returns nothing; a failure goes only to the log, so callers cannot
    /// tell whether it was sent.
    /// </summary>
    private void GetPurchases()
    {
        try
        {
            billingService!.Call("getPurchases", Json.Serialize(new Dictionary<string, object> { ["reset"] = false }));
        }
        catch (Exception e)
        {
            Logger.Error(e, "Exception in AmazonStore calling getPurchases: {0}", e.Message);
        }
    }

    /// <summary>
    /// For calls without arguments whose failure must not stop the caller, as in Dispose, which
    /// still has to finish after a failed unbind.
    /// </summary>
    private void CallService(string method)
    {
        try
        {
            billingService!.Call(method);
        }
        catch (Exception e)
        {
            Logger.Error(e, "Exception in AmazonStore calling {0}: {1}", method, e.Message);
        }
    }

    /// <summary>
    /// Callers choose class, family, genus and attribute; the counter name, the amount of 1 and the
    /// first two taxonomy levels are fixed. Without a tracking service nothing is counted.
    /// </summary>
    private void Count(string? clazz, string family, string? genus, string? attribute) =>
        ServiceUtils.IgnoreErrors(trackService?.LogCount("inAppPurchase", 1, new Taxonomy("purchase", "purchase_callback", clazz, family, genus), attribute));
}

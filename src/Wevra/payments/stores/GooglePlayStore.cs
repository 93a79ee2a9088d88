/*
 * Runs the life of the billing connection and the purchases made over it. The constructor creates
 * the bridge object, Initialize starts the connection, and PostInitialize asks for existing
 * purchases. Purchase and FinishPurchase return tasks from completion sources kept under a product
 * id or purchase token; the bridge call only starts the work, and a call that throws fails the
 * task. The static billingService and bridgeOwner are shared by all adapters in the process and
 * change together, so only the owner can initialize or destroy the bridge.
 */
using Platform.Android;
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Payments.IAP.Impl;

/// <summary>
/// The Google Play adapter: drives the billing plug-in's Google Play bridge through the Android runtime, one bridge
/// object per process, and receives its answers through the plug-in callback bridge. Main thread only.
/// </summary>
public partial class GooglePlayStore : StoreCommon
{
    /// <summary>
    /// The Java class is looked up by this string at run time, so it must match the plug-in's class
    /// name exactly; a mismatch shows up only as the exception logged in the constructor.
    /// </summary>
    public const string BridgeClassName = "com.wevra.iap.GooglePlayBillingBridge";
    public const int ReclaimMaxRetries = 5;
    /// <summary>
    /// GetMessageForNativeLogCode matches the plug-in's log codes against these numbers, so a
    /// changed value would lose its message.
    /// </summary>
    public const int UnexpectedException = 10000;
    public const int RemoteException = 10001;
    public const int JsonException = 10002;
    public const int InvalidSignature = 10004;
    public const int NullInAppBillingService = 10010;
    public const int BillingServiceDisconnected = 10011;
    public const int BillingServiceReconnected = 10012;
    public const int BillingServiceConnected = 10013;
    /// <summary>
    /// Item types as the bridge expects them; Purchase and FinishPurchase send one of the two.
    /// </summary>
    public const string ItemTypeSubs = "subs";
    public const string ItemTypeInApp = "inapp";
    public const string ReclaimKeyReceiptData = "receipt_data";
    public const string ReclaimKeyReceiptSignature = "receipt_signature";
    public const decimal MicroUnits = 1000000m;

    /// <summary>
    /// Null until a constructor succeeds in making it, and again after its owner is disposed. Calls
    /// made while it is null throw inside the callers' try blocks and are handled there like any
    /// other bridge failure.
    /// </summary>
    private static JavaObjectHandle? billingService;

    // The adapter whose callback ids the bridge object was made with: only its answers reach an adapter.
    private static GooglePlayStore? bridgeOwner;

    private readonly InAppPurchaserBase? inAppPurchaser;
    private readonly InAppPurchaseServiceBase? inAppPurchaseService;
    private readonly GooglePlayTransactionFactory transactionFactory;
    private readonly TrackServiceBase? trackService;
    private readonly InAppPurchaseSettings? settings;
    /// <summary>
    /// Not null only while an Initialize is running; this is how a second call is recognized.
    /// </summary>
    private TaskCompletionSource<Result>? initializationCompletionSource;
    /// <summary>
    /// The source of the latest product query, which OnGetProductsCallback completes.
    /// </summary>
    private TaskCompletionSource<string?>? nativeFetchProductsCompletionSource;

    /// <summary>
    /// A bridge that cannot be made does not make construction fail: the exception is logged,
    /// bridgeOwner stays unset, and Initialize then reports the error to the caller.
    /// </summary>
    public GooglePlayStore(InAppPurchaserBase? inAppPurchaser, InAppPurchaseServiceBase? inAppPurchaseService, InAppPurchaseSettings? settings,
        IPassthroughDataRepository? passthroughDataRepository, TrackServiceBase? trackService, GooglePlayTransactionFactory? transactionFactoryOverride)
        : base(passthroughDataRepository)
    {
        this.inAppPurchaser = inAppPurchaser;
        this.inAppPurchaseService = inAppPurchaseService;
        this.trackService = trackService;
        this.settings = settings;
        transactionFactory = transactionFactoryOverride ?? new GooglePlayTransactionFactory(inAppPurchaser, inAppPurchaseService, trackService, settings, null);
        try
        {
            AndroidRuntime.Current.AttachCurrentThread();
            // Registered on every construction; the bridge object is made by the first adapter, or anew after its owner was disposed.
            var callbacks = GetCallbacksInString();
            if (callbacks is null || billingService is not null) return;
            using var bridgeClass = new JavaClassHandle(BridgeClassName);
            // The object takes its callback ids once, here, which ties it to this adapter. The
            // owner is recorded only after creation succeeded, so a throw leaves both static
            // fields null.
            billingService = bridgeClass.NewObject(PluginCallbackBridge.ObjectName, settings?.GooglePublicKey, callbacks);
            bridgeOwner = this;
        }
        catch (Exception e)
        {
            Logger.Error(e, "Exception while creating the GooglePlay billing bridge: {0}", e.Message);
        }
    }

    public override TransactionFactoryBase TransactionFactory => transactionFactory;

    public override string StorePrefix => "google_play_";

    protected static new Logger Logger => Log<GooglePlayStore>.Instance;

    /// <summary>
    /// A null item, or one that is not a subscription, gives "inapp".
    /// </summary>
    public static string GetItemTypeFromItem(PurchasableItem? item) => item is { Subscription: true } ? ItemTypeSubs : ItemTypeInApp;

    /// <summary>
    /// Starts the connection and returns a task that ends with the bridge's answer, a timeout or an
    /// error. Callers that overlap share the pending task, so the connection is started once for
    /// them.
    /// </summary>
    public override Task<Result> Initialize()
    {
        if (initializationCompletionSource is { } pending)
        {
            Logger.Warn("Called GooglePlayStore.Initialize twice before the first one finished.");
            return pending.Task;
        }

        var source = new TaskCompletionSource<Result>();
        initializationCompletionSource = source;
        // Clears the field however the task ends, so a later Initialize can try again. It is
        // attached before anything can complete the source, which covers the early error below
        // too; the reference check keeps it from clearing a newer source.
        source.Task.ContinueWith(_ =>
        {
            if (ReferenceEquals(initializationCompletionSource, source)) initializationCompletionSource = null;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        if (billingService is null || !ReferenceEquals(bridgeOwner, this) || string.IsNullOrEmpty(pluginBridgeCallbacks))
        {
            // Without its callbacks the bridge's answers could never reach this adapter.
            source.TrySetResult(Result.Error(null, "GooglePlay billing bridge is not connected to this store: no plugin callbacks are registered."));
            return source.Task;
        }

        try
        {
            // The timeout is set up before the call, so a bridge that never answers cannot leave
            // the task pending.
            FailInitializeOnTimeout(source, settings!, "GooglePlay", Logger);
            AndroidRuntime.Current.AttachCurrentThread();
            billingService.Call("startServiceConnection");
        }
        catch (Exception e)
        {
            FinalizeTaskWithException(source, e, "Exception in GooglePlayStore.Initialize: " + e.Message);
        }

        return source.Task;
    }

    /// <summary>
    /// Returns true even when the bridge call fails, because CallBridge logs the exception and does
    /// not pass it on.
    /// </summary>
    public override bool PostInitialize()
    {
        inAppPurchaser?.GetSubscriptionIntroductoryPricingEligibility();
        CallBridge("getPurchases");
        return true;
    }

    /// <summary>
    /// Callbacks are unregistered first, so the adapter no longer listens while the bridge is torn
    /// down. "destroy" has to be sent before billingService is set to null, since CallBridge reads
    /// that field.
    /// </summary>
    public override void Dispose()
    {
        UnregisterCallbacks();
        if (ReferenceEquals(bridgeOwner, this))
        {
            // Another adapter's bridge is left alone; the owner's goes, so the next adapter makes its own.
            CallBridge("destroy");
            billingService = null;
            bridgeOwner = null;
        }

        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The returned task is found again by product id when the purchase answer arrives. A null
    /// request gives an error result at once, and a null product id is handled as an empty one.
    /// </summary>
    public override Task<Result> Purchase(PurchaseRequest? purchaseRequest, AdditionalPurchaseParams? prePurchaseParams)
    {
        Logger.Trace("Entered GooglePlayStore.Purchase() purchaseRequest = {0}", purchaseRequest);
        var check = Preconditions.NotNull(purchaseRequest, "purchaseRequest");
        if (!check) return Task.FromResult(Result.Error(null, check.ErrorMessage));
        var productId = purchaseRequest!.ProductId ?? string.Empty;
        CreateOrGetPurchaseTaskForProductId(productId, out var source);
        try
        {
            var arguments = Json.Serialize(new Dictionary<string, object?> { ["product_id"] = productId, ["user_hash"] = prePurchaseParams?.UserHash });
            billingService!.Call("purchase", arguments, GetItemTypeFromItem(purchaseRequest.PurchasableItem), string.Empty);
        }
        catch (Exception e)
        {
            // The bridge will not answer a call that threw, so the task has to be ended here.
            FinalizeTaskWithException(source, e, "Exception in GooglePlayStore.Purchase: " + e.Message);
        }

        return source.Task;
    }

    /// <summary>
    /// Consumes the purchase, identified by its purchase token. The token also keys the finish
    /// task.
    /// </summary>
    public override Task<Result> FinishPurchase(TransactionData? transactionData)
    {
        Logger.Trace("Entered GooglePlayStore.FinishPurchase() transactionData = {0}", transactionData);
        var checks = new MultiPreconditions();
        // The && chain stops at the first failed check, so no level is read before the one above
        // it is known to be set: for null transactionData, Purchase is never touched.
        if (checks.NotNull(transactionData, "transactionData") && checks.True(transactionData!.Purchase.IsSet, "transactionData.Purchase.IsSet") &&
            checks.True(transactionData.Purchase.Value.GooglePlay.IsSet, "transactionData.Purchase.GooglePlay.IsSet"))
        {
            checks.NotNullOrEmpty(transactionData.Purchase.Value.GooglePlay.Value.PurchaseToken, "purchaseToken");
        }

        if (!checks.IsSuccessful) return Task.FromResult(Result.Error(null, "Unable to Finish Transaction. Preconditions were not met. " + checks.ErrorMessage));
        var token = transactionData!.Purchase.Value.GooglePlay.Value.PurchaseToken!;
        var source = CreateOrGetFinishTaskForId(token);
        var items = inAppPurchaser?.PurchasableItemsByProductId;
        // The item type comes from the catalogue: a known subscription gives "subs". A null
        // product id, a missing catalogue or an id not listed in it falls back to "inapp".
        var itemType = transactionData.ProductId is not null && items is not null && items.TryGetValue(transactionData.ProductId, out var item)
            ? GetItemTypeFromItem(item)
            : ItemTypeInApp;
        try
        {
            billingService!.Call("consumeAsync", Json.Serialize(new Dictionary<string, object?> { ["token"] = token, ["itemType"] = itemType }));
        }
        catch (Exception e)
        {
            FinalizeTaskWithException(source, e, "Exception in GooglePlayStore.FinishPurchase: " + e.Message);
        }

        return source.Task;
    }

    /// <summary>
    /// Nothing is returned or awaited here, and a failure of the call itself is only logged.
    /// </summary>
    public override void SubscriptionManualReclaim()
    {
        Logger.Trace("Entered GooglePlayStore.SubscriptionManualReclaim()");
        CallBridge("reclaim");
    }

    public override void OnResume() => Logger.Trace("Entered GooglePlayStore.OnResume()");

    /// <summary>
    /// Maps a native code to text for logs and errors. A number not listed, such as 10003, gives
    /// "Error message not found".
    /// </summary>
    public override string GetMessageForNativeLogCode(int nativeLogCode) => nativeLogCode switch
    {
        -2 => "Billing is not supported for this device",
        3 => "Billing unavailable",
        7 => "Item already owned",
        UnexpectedException => "Unexpected Exception occurred in the native plugin",
        RemoteException => "Remote Exception occurred in the native plugin due to connection error",
        JsonException => "Json parse exception occurred in the native plugin",
        InvalidSignature => "Receipt signature validation failed. Please make sure the GooglePlayKey is valid",
        NullInAppBillingService => "InAppBillingService is null",
        BillingServiceDisconnected => "Google Billing service disconnected",
        BillingServiceReconnected => "Google Billing service reconnected",
        BillingServiceConnected => "Google Billing service connected",
        _ => "Error message not found",
    };

    /// <summary>Forgets the process's bridge object, as a new process would; for tests.</summary>
    internal static void ForgetBridge()
    {
        // Drops both references without sending "destroy", unlike Dispose. They are cleared
        // together, because a remaining owner without a bridge would no longer describe anything.
        billingService = null;
        bridgeOwner = null;
    }

    /// <summary>
    /// For calls whose failure no caller waits for: the exception is logged and swallowed. Calls
    /// with a task behind them use billingService directly, so that they can fail that task.
    /// </summary>
    private void CallBridge(string method)
    {
        try
        {
            billingService!.Call(method);
        }
        catch (Exception e)
        {
            Logger.Error(e, "Exception in GooglePlayStore calling {0}: {1}", method, e.Message);
        }
    }

    /// <summary>
    /// Tracking must not disturb the store: without a track service nothing is logged, and errors
    /// of the logging go to IgnoreErrors.
    /// </summary>
    private void Count(string kingdom, string phylum, string? clazz, string? family, string? genus, string? attribute) =>
        ServiceUtils.IgnoreErrors(trackService?.LogCount("inAppPurchase", 1, new Taxonomy(kingdom, phylum, clazz, family, genus), attribute));
}

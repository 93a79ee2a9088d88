/*
 * Plays the part of a store without a native plugin. Purchase asks the simulator controller for a
 * decision, RecordOf turns it into transaction data, and the transaction factory saves that record
 * together with the request's passthrough data. The outcome of a purchase travels through this
 * saved record, not through the returned Result. FetchProducts takes its list from the payments
 * backend and ToStoreProducts converts it. Initialize and Purchase both refuse to work unless
 * IsChosen agrees, and the plugin callbacks only write a trace.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;
using static Wevra.Payments.IAP.Impl.TransactionData;
using static Wevra.Payments.IAP.Transaction;

namespace Wevra.Payments.IAP.Impl;

/// <summary>
/// The store of the simulator setting: products come from the payments backend, each purchase outcome from the settings'
/// simulator controller. It runs only where the settings choose the simulator store, never in place of a real one.
/// </summary>
public class SimulationStore : StoreCommon
{
    /// <summary>
    /// The keys under which the backend's product maps hold each field; ToStoreProducts passes them
    /// to StoreProduct.FromDictionary.
    /// </summary>
    public static readonly StoreProductKeySchema SimulationStoreProductKeySchema =
        new("product_id", "name", "description", "display_price", "currency", "price_amount");

    private const string NotChosenMessage = "The simulation store runs only when the settings choose the simulator store.";

    private readonly InAppPurchaserBase? inAppPurchaser;
    private readonly SimulationTransactionFactory transactionFactory;
    private readonly InAppPurchaseServiceBase? inAppPurchaseService;
    private readonly TrackServiceBase? trackService;
    private readonly InAppPurchaseSettings? settings;
    private readonly ISimulatorStoreController? controller;

    public SimulationStore(InAppPurchaserBase? inAppPurchaser, InAppPurchaseServiceBase? inAppPurchaseService, InAppPurchaseSettings? settings,
        IPassthroughDataRepository? passthroughDataRepository, TrackServiceBase? trackService, SimulationTransactionFactory? transactionFactoryOverride)
        : base(passthroughDataRepository)
    {
        Preconditions.NotNull(trackService, "trackService");
        this.inAppPurchaser = inAppPurchaser;
        this.inAppPurchaseService = inAppPurchaseService;
        this.trackService = trackService;
        this.settings = settings;
        // Read once here, so a controller put into the settings later is not picked up, whereas
        // IsChosen asks the settings again on each call.
        controller = settings?.SimulatorStoreController;
        transactionFactory = transactionFactoryOverride ?? new SimulationTransactionFactory(inAppPurchaser, inAppPurchaseService, trackService, settings, null);
    }

    public override TransactionFactoryBase TransactionFactory => transactionFactory;

    public override string StorePrefix => "simulation_";

    /// <summary>
    /// There is nothing to connect to, so the task is already complete when returned, with an error
    /// if the settings name another store.
    /// </summary>
    public override Task<Result> Initialize()
    {
        Logger.Trace("Entered SimulationStore.Initialize()");
        if (!IsChosen()) return Task.FromResult(Result.Error(null, NotChosenMessage));
        return Task.FromResult(Result.Success());
    }

    public override bool PostInitialize() => true;

    public override void Dispose()
    {
        Logger.Info("Dispose");
        GC.SuppressFinalize(this);
    }

    public override Task<FetchStoreProductsResult> FetchProducts(IEnumerable<string>? productIds)
    {
        Logger.Trace("Entered SimulationStore.FetchProducts() productIds = {0}", productIds);
        // Needs the purchase service from the constructor. Null product ids are sent as an empty
        // list.
        return inAppPurchaseService!.FetchProducts(productIds ?? Array.Empty<string>(), null, null)
            .CallbackOrLogErrors(Logger, "FetchProducts", t => ToStoreProducts(t.Result));
    }

    public override Task<Result> Purchase(PurchaseRequest? purchaseRequest, AdditionalPurchaseParams? prePurchaseParams)
    {
        Logger.Trace("Entered SimulationStore.Purchase() purchaseRequest = {0}", purchaseRequest);
        // The check is kept rather than acted on at once, so that the start count below is also
        // recorded for a null request and for a store that is not chosen.
        var check = Preconditions.NotNull(purchaseRequest, "purchaseRequest");
        Count("", "start", null, inAppPurchaser?.SessionId);
        if (!check) return Task.FromResult(Result.Error(null, check.ErrorMessage));
        if (!IsChosen())
        {
            // No simulated purchase may stand in for a store the settings did not choose.
            Logger.Error(NotChosenMessage);
            return Task.FromResult(Result.Error(null, NotChosenMessage));
        }

        var request = purchaseRequest!;
        var productId = request.ProductId;
        Task<SimulatorPurchaseConfig> decision;
        try
        {
            // A missing controller, a controller that returns no task and one that throws all end
            // as a faulted decision. RecordOf turns that into a failed record, so the purchase
            // still leaves a saved transaction instead of an exception for the caller.
            decision = controller?.OnPurchase(request, prePurchaseParams!) ??
                       Task.FromException<SimulatorPurchaseConfig>(new InvalidOperationException("No simulator store controller is set."));
        }
        catch (Exception e)
        {
            decision = Task.FromException<SimulatorPurchaseConfig>(e);
        }

        // Runs however the decision ended and answers success even for a failed or cancelled
        // purchase: the Result says that the purchase was processed, and the saved record says how
        // it went.
        return decision.ContinueWith(t =>
        {
            var record = RecordOf(t, productId);
            // Result is read only after successful completion, since it throws on a faulted or
            // cancelled task. Passthrough data is left out only when the configuration asks for
            // it; a failed decision or a null configuration keeps it.
            var passthrough = t.IsCompletedSuccessfully && t.Result?.DropMetadata == true
                ? Option<PassthroughData>.None()
                : TransactionFactoryBase.CreatePassthroughData(request);
            transactionFactory.Save(record, passthrough);
            var sanitized = GetSanitizedProductId(productId);
            Count(sanitized, "simulator_store", inAppPurchaser?.SessionId, request.RequestId);
            // Delayed purchases are counted here too, because their record is already in the
            // Completed state when it is saved.
            if (record.State == TransactionState.Completed) Count(sanitized, "complete", inAppPurchaser?.SessionId, request.RequestId);
            return Result.Success();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>
    /// No store is waiting for an acknowledgement, so finishing succeeds for any data, null
    /// included.
    /// </summary>
    public override Task<Result> FinishPurchase(TransactionData? transactionData) => Task.FromResult(Result.Success());

    public override void OnResume() => Logger.Trace("Entered SimulationStore.OnResume()");

    public override void OnInitializationCallback(PluginCallbackResult? callbackResult) => Logger.Trace("Entered SimulationStore.OnInitializationCallback()");

    public override void OnGetProductsCallback(PluginCallbackResult? callbackResult) => Logger.Trace("Entered SimulationStore.OnGetProductsCallback()");

    public override void OnPurchaseCallback(PluginCallbackResult? callbackResult) => Logger.Trace("Entered SimulationStore.OnPurchaseCallback()");

    public override void OnRestorePurchaseCallback(PluginCallbackResult? callbackResult) => Logger.Trace("Entered SimulationStore.OnRestorePurchaseCallback()");

    public override void OnFinishPurchaseCallback(PluginCallbackResult? callbackResult) => Logger.Trace("Entered SimulationStore.OnFinishPurchaseCallback()");

    public override void OnNativeLogCallback(PluginCallbackResult? callbackResult) => Logger.Trace("Entered SimulationStore.OnNativeLogCallback()");

    /// <summary>
    /// Missing settings count as not chosen.
    /// </summary>
    private bool IsChosen() => settings is not null && settings.DetermineStore() == Store.Simulator;

    /// <summary>
    /// Maps a finished decision to a record. The faulted and cancelled cases must come first,
    /// because reading decision.Result would throw for them.
    /// </summary>
    private TransactionData RecordOf(Task<SimulatorPurchaseConfig> decision, string? productId)
    {
        if (decision.IsFaulted) return transactionFactory.CreateFailed(productId, FailedData.ErrorType.PurchaseError, "Simulated Failure");
        if (decision.IsCanceled) return transactionFactory.CreateCancelled(productId);
        var config = decision.Result;
        var now = TimeUtil.CurrentDateTime();
        // A delay takes precedence over the status: a configuration with Failed and a delay of 10
        // seconds gives a completed record delayed until now plus 10 seconds. A delay of zero also
        // takes this branch, since only null means no delay.
        if (config?.DelayDuration is { } delay)
        {
            return transactionFactory.CreateSimulatorComplete(productId, Guid.NewGuid().ToString("D"), string.Empty,
                InAppPurchaseServiceBase.FormatDateTime(now), now + delay);
        }

        // Success, an undefined status value and a null configuration all reach the default arm
        // and complete the purchase under a fresh GUID as transaction id.
        return config?.Status switch
        {
            SimulatorPurchaseStatus.Failed => transactionFactory.CreateFailed(productId, FailedData.ErrorType.PurchaseError, "Simulated Failure"),
            SimulatorPurchaseStatus.Cancelled => transactionFactory.CreateCancelled(productId),
            _ => transactionFactory.CreateComplete(productId, Guid.NewGuid().ToString("D"), string.Empty, InAppPurchaseServiceBase.FormatDateTime(now)),
        };
    }

    /// <summary>
    /// An unsuccessful service answer and one without a product list both give InvalidResponse, and
    /// only the second adds a message with the serialized response. The last two callbacks passed
    /// to SortProducts do nothing but log the entries they are given.
    /// </summary>
    private FetchStoreProductsResult ToStoreProducts(InAppPurchaseServiceResult? result)
    {
        if (result is null || !result.IsSuccessful) return new FetchStoreProductsResult(FetchStoreProductsError.InvalidResponse, null);
        var list = FetchProductResultToProductsList(result.Response, "products");
        if (!list.IsSuccessful)
        {
            return new FetchStoreProductsResult(FetchStoreProductsError.InvalidResponse,
                "The backend's product answer carried no list of products. result=" + Wevra.Core.JsonUtil.Json.Serialize(result.Response));
        }

        return SortProducts(list.SuccessValue, map => StoreProduct.FromDictionary(map, SimulationStoreProductKeySchema),
            _ => Logger.Warn("Product in FetchProduct was not valid JSON and could not be parsed. code={0}, categlory=product_not_valid_json",
                GetProductsFailureString),
            product =>
            {
                var reason = product.ValidationErrorInfo().Message;
                Logger.Warn("StoreProducts is not valid. ProductId={0} code={1} category=store_product_not_valid validationMessage={2}", product.ProductId,
                    GetProductsFailureString, string.IsNullOrEmpty(reason) ? "No Message" : reason);
            });
    }

    /// <summary>
    /// Errors from tracking go through IgnoreErrors, and without a track service no count is sent.
    /// </summary>
    private void Count(string? clazz, string family, string? genus, string? attribute) =>
        ServiceUtils.IgnoreErrors(trackService?.LogCount("inAppPurchase", 1, new Taxonomy("purchase", "purchase_callback", clazz, family, genus), attribute));
}

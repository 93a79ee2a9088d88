/*
 * Sets the contract between the purchaser and a store adapter. Requests go in through methods that
 * return tasks, while plugin results come back separately through the callback methods. The only
 * behaviour defined here is the short Purchase overload; the rest is left to the adapters.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

/// <summary>The purchaser's one door to a store: initialise, describe products, purchase, finish, reclaim, resume.</summary>
public abstract class StoreBase : IDisposable
{
    public abstract TransactionFactoryBase TransactionFactory { get; }

    public abstract bool CanAccessInflightPurchases { get; }

    public abstract Task<Result> Initialize();

    /// <summary>Work after a successful initialisation; every adapter answers true.</summary>
    public abstract bool PostInitialize();

    public abstract void Dispose();

    /// <summary>
    /// Adapters must accept null ids; SimulationStore treats them as an empty list.
    /// </summary>
    public abstract Task<FetchStoreProductsResult> FetchProducts(IEnumerable<string>? productIds);

    /// <summary>
    /// Success need not mean that the item was bought: SimulationStore also returns it for a failed
    /// or cancelled purchase and reports the outcome through the saved transaction.
    /// </summary>
    public abstract Task<Result> Purchase(PurchaseRequest? purchaseRequest, AdditionalPurchaseParams? prePurchaseParams);

    /// <summary>
    /// Passes null parameters on, so each adapter's Purchase has to cope with them.
    /// </summary>
    public Task<Result> Purchase(PurchaseRequest? purchaseRequest) => Purchase(purchaseRequest, null);

    public abstract Task<Result> FinishPurchase(TransactionData? transactionData);

    public abstract void SubscriptionManualReclaim();

    public abstract bool IsPurchaseInflight(string? productId);

    public abstract void PruneNonInflightPassthroughData();

    public abstract void OnResume();

    public abstract void OnInitializationCallback(PluginCallbackResult? callbackResult);

    public abstract void OnGetProductsCallback(PluginCallbackResult? callbackResult);

    public abstract void OnPurchaseCallback(PluginCallbackResult? callbackResult);

    public abstract void OnRestorePurchaseCallback(PluginCallbackResult? callbackResult);

    public abstract void OnFinishPurchaseCallback(PluginCallbackResult? callbackResult);

    public abstract void OnNativeLogCallback(PluginCallbackResult? callbackResult);
}

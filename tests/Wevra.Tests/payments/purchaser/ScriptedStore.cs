/*
 * Stands in for a real store so that tests can decide its answers and see which calls a purchaser
 * made. Start answers come from a queue and then from a fallback, while product and finish answers
 * come from replaceable delegates. Calls leave their trace in counters and lists that tests read
 * afterwards. Plugin callbacks do nothing, because results are returned directly from the scripted
 * methods.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.Util;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;

namespace Wevra.Tests.Payments.Purchasing;

/// <summary>A store adapter whose every answer a test scripts and whose calls it records; installed as the purchasers' override store.</summary>
internal sealed class ScriptedStore : StoreBase
{
    /// <summary>
    /// Holds delegates rather than tasks, so an answer is created when its start happens, not when
    /// the test scripts it.
    /// </summary>
    private readonly Queue<Func<Task<Result>>> _starts = new();

    public ScriptedStore(TransactionFactoryBase factory)
    {
        TransactionFactory = factory;
    }

    public override TransactionFactoryBase TransactionFactory { get; }

    public bool Inflight { get; set; }

    public override bool CanAccessInflightPurchases => Inflight;

    /// <summary>
    /// Consulted by IsPurchaseInflight independently of the Inflight flag, so a test sets whichever
    /// of the two it needs.
    /// </summary>
    public HashSet<string> InflightProducts { get; } = new();

    public int Starts { get; private set; }

    public int PostStarts { get; private set; }

    public int Prunes { get; private set; }

    public int Resumes { get; private set; }

    public int Reclaims { get; private set; }

    /// <summary>
    /// A flag rather than a counter, so repeated disposal leaves the same state.
    /// </summary>
    public bool Disposed { get; private set; }

    public List<List<string>> ProductQueries { get; } = new();

    public List<(PurchaseRequest Request, AdditionalPurchaseParams Params)> Purchases { get; } = new();

    public List<TransactionData?> Finishes { get; } = new();

    /// <summary>The answer of a start once the script is used up: success.</summary>
    public Func<Task<Result>> Otherwise { get; set; } = () => Task.FromResult(Result.Success());

    /// <summary>
    /// By default the store knows no products and returns two empty collections.
    /// </summary>
    public Func<IReadOnlyList<string>, Task<FetchStoreProductsResult>> Products { get; set; } =
        _ => Task.FromResult(new FetchStoreProductsResult(new([]), new([])));

    public Func<Task<Result>> FinishAnswer { get; set; } = () => Task.FromResult(Result.Success());

    /// <summary>
    /// Answers are used once each in the order added; returning the store allows chaining.
    /// </summary>
    public ScriptedStore ThenStart(Func<Task<Result>> answer)
    {
        _starts.Enqueue(answer);
        return this;
    }

    public override Task<Result> Initialize()
    {
        // Counted before the answer is made, so failed, cancelled and throwing starts are
        // included.
        Starts++;
        return (_starts.Count > 0 ? _starts.Dequeue() : Otherwise)();
    }

    public override bool PostInitialize()
    {
        PostStarts++;
        return true;
    }

    public override void Dispose() => Disposed = true;

    public override Task<FetchStoreProductsResult> FetchProducts(IEnumerable<string>? productIds)
    {
        // The sequence is copied into a list, so the record does not change with the caller's
        // collection; null is recorded as an empty query.
        var ids = productIds?.ToList() ?? new List<string>();
        ProductQueries.Add(ids);
        return Products(ids);
    }

    /// <summary>Called as a purchase reaches the store, before it is recorded.</summary>
    public Action<PurchaseRequest>? Purchasing { get; set; }

    public override Task<Result> Purchase(PurchaseRequest? purchaseRequest, AdditionalPurchaseParams? prePurchaseParams)
    {
        // Runs before the purchase is recorded: if the hook throws, Purchases stays unchanged.
        // Null arguments are recorded as they come.
        Purchasing?.Invoke(purchaseRequest!);
        Purchases.Add((purchaseRequest!, prePurchaseParams!));
        return Task.FromResult(Result.Success());
    }

    public override Task<Result> FinishPurchase(TransactionData? transactionData)
    {
        // Recorded ahead of the answer, so a finish that fails is still listed.
        Finishes.Add(transactionData);
        return FinishAnswer();
    }

    public override void SubscriptionManualReclaim() => Reclaims++;

    /// <summary>
    /// A null ID is never in flight; others must match exactly, including case.
    /// </summary>
    public override bool IsPurchaseInflight(string? productId) => productId is not null && InflightProducts.Contains(productId);

    public override void PruneNonInflightPassthroughData() => Prunes++;

    public override void OnResume() => Resumes++;

    public override void OnInitializationCallback(PluginCallbackResult? callbackResult)
    {
    }

    public override void OnGetProductsCallback(PluginCallbackResult? callbackResult)
    {
    }

    public override void OnPurchaseCallback(PluginCallbackResult? callbackResult)
    {
    }

    public override void OnRestorePurchaseCallback(PluginCallbackResult? callbackResult)
    {
    }

    public override void OnFinishPurchaseCallback(PluginCallbackResult? callbackResult)
    {
    }

    public override void OnNativeLogCallback(PluginCallbackResult? callbackResult)
    {
    }
}

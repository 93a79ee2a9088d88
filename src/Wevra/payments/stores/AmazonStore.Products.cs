/*
 * Looks up store products by id and turns the plug-in's answers into one result. FetchProducts
 * waits its turn at the lock, then NativeFetchProducts resets the batch fields and sends one
 * getItemSkus call per batch. Answers come back through OnGetProductsCallback, which uses
 * TakeBatch to match them to a batch still pending and completes the shared source when the last
 * one is in. ToStoreProducts then reads the stored answers. The batch fields belong to the query
 * that holds the lock, so they may be reset only from inside it.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.JsonUtil;
using Wevra.Core.Tasks;
using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

// Product queries: batches of ids, one query at a time behind the lock, one answer per batch.
public partial class AmazonStore
{
    /// <summary>
    /// A null sequence is read as an empty list, which ends in an EmptyResponse error without a
    /// native call.
    /// </summary>
    public override Task<FetchStoreProductsResult> FetchProducts(IEnumerable<string>? productIds)
    {
        Logger.Trace("Entered AmazonStore.FetchProducts() productIds = {0}", productIds);
        var ids = productIds?.ToList() ?? new List<string>();
        var query = new Query();
        // The lambda runs when the lock is this query's, which may be after its own timeout.
        // TimedOut is therefore tested at that moment: a query already given up returns a
        // cancelled task, sends nothing and leaves the batch fields alone.
        var native = fetchProductsLock.Lock(() => query.TimedOut ? Task.FromCanceled<Result>(new CancellationToken(true)) : query.Start(NativeFetchProducts(ids)));
        return ReadProductsInTime(native, _ => ToStoreProducts(), settings!, Logger, () =>
        {
            Logger.Warn("Amazon FetchProducts timeout occurred, code=amazon_fetch_products_timeout.");
            // Answers that never all came must not hold the lock: every later query would time out behind it.
            query.GiveUp(nativeFetchProductsCompletionSource);
        });
    }

    public override void OnGetProductsCallback(PluginCallbackResult? callbackResult)
    {
        // Also covers an answer that comes before the first query, when both counts are still
        // zero, and one that follows a query without ids.
        if (batchesProcessed >= totalBatches)
        {
            Logger.Error("We got an unexpected batch in OnGetProductsCallback. Too many batches. code={0} response_string={1}", GetProductsFailureString,
                callbackResult);
            return;
        }

        var source = nativeFetchProductsCompletionSource;
        // A timeout or a failed native call completes the source while batches are still
        // outstanding; further answers to that query stop here.
        if (source is null || source.Task.IsCompleted) return;
        var answer = GetMergedDataErrorDictionary(callbackResult);
        if (!TakeBatch(answer))
        {
            // Answers carry no query id: one naming products this query did not ask for is a late answer of a query that timed out.
            Logger.Warn("Ignoring a product answer that matches no batch of the current query. code={0} response_string={1}", GetProductsFailureString,
                callbackResult);
            return;
        }

        // Slots fill in order of arrival, not of request: if the second batch is answered first,
        // its text goes to slot 0.
        productsResponse[batchesProcessed] = answer is null ? null : Json.Serialize(answer);
        batchesProcessed++;
        if (batchesProcessed == totalBatches) source.TrySetResult(Result.Success());
    }

    private Task<Result> NativeFetchProducts(List<string> ids)
    {
        // Division rounded up: 250 ids give (250 + 99) / 100 = 3 batches of 100, 100 and 50; 100
        // ids give 199 / 100 = 1; no ids give 0.
        totalBatches = (ids.Count + MaxSkuRequest - 1) / MaxSkuRequest;
        productsResponse = new string?[totalBatches];
        batchesProcessed = 0;
        pendingBatches = new List<HashSet<string>>();
        // These slices must be cut the same way as those sent below, or TakeBatch would match
        // answers against ids that were not requested together.
        for (var start = 0; start < ids.Count; start += MaxSkuRequest)
        {
            pendingBatches.Add(new HashSet<string>(ids.GetRange(start, Math.Min(MaxSkuRequest, ids.Count - start)), StringComparer.Ordinal));
        }

        if (ids.Count == 0) return Task.FromResult(Result.Success());
        var source = new TaskCompletionSource<Result>();
        // Set before the first call, so that an answer arriving while later batches are still
        // being sent finds its source.
        nativeFetchProductsCompletionSource = source;
        try
        {
            for (var start = 0; start < ids.Count; start += MaxSkuRequest)
            {
                billingService!.Call("getItemSkus", Json.Serialize(ids.GetRange(start, Math.Min(MaxSkuRequest, ids.Count - start))));
            }
        }
        catch (Exception e)
        {
            // A failure on one call ends the whole query, including batches already sent.
            source.TrySetException(e);
        }

        return source.Task;
    }

    /// <summary>
    /// Takes the answer for the first unanswered batch that asked for every product it names; an answer naming no
    /// product (a failure, an empty list) cannot be told apart and is taken as the next batch's.
    /// </summary>
    private bool TakeBatch(IDictionary<string, object>? answer)
    {
        var named = new List<string>();
        if (answer is not null && answer.TryGetValue("products", out var value) && value is List<object> products)
        {
            foreach (var product in products)
            {
                if (product is IDictionary<string, object> map && CollectionsUtil.GetString(map, "product_id", null) is { } id) named.Add(id);
            }
        }

        // With {a, b} and {c, d} pending, an answer naming d takes the second batch, one naming a
        // and d fits neither and is refused, and one naming nothing takes {a, b}.
        var batch = named.Count == 0 ? pendingBatches.FirstOrDefault() : pendingBatches.Find(ids => named.TrueForAll(ids.Contains));
        if (batch is null) return named.Count == 0;
        pendingBatches.Remove(batch);
        return true;
    }

    /// <summary>
    /// One bad batch fails the whole query: a false or missing status, or an absent or empty
    /// product list, returns at once and drops the products gathered from earlier batches.
    /// </summary>
    private FetchStoreProductsResult ToStoreProducts()
    {
        if (productsResponse.Length == 0) return new FetchStoreProductsResult(FetchStoreProductsError.EmptyResponse, null);
        var entries = new List<object>();
        foreach (var text in productsResponse)
        {
            if (Json.Deserialize(text) is not IDictionary<string, object> batch || !CollectionsUtil.GetBool(batch, "status", false))
            {
                return new FetchStoreProductsResult(FetchStoreProductsError.InvalidResponse, "product response: " + text);
            }

            if (!batch.TryGetValue("products", out var value) || value is not List<object> { Count: > 0 } products)
            {
                return new FetchStoreProductsResult(FetchStoreProductsError.InvalidResponse, "products was missing from: " + text);
            }

            entries.AddRange(products);
        }

        return SortProducts(entries,
            map => new AmazonStoreProduct(CollectionsUtil.GetString(map, "product_id", null), CollectionsUtil.GetString(map, "title", null),
                CollectionsUtil.GetString(map, "description", null), CollectionsUtil.GetString(map, "price", null), null, 0m),
            entry => Logger.Error("Product could not cast to Dictionary<string, object>, product={0} code={1} category=product_not_dictionary", entry,
                GetProductsFailureString),
            product => Logger.Warn("StoreProducts is not valid. ProductId={0}, code={1} category=store_product_not_valid", product.ProductId,
                GetProductsFailureString),
            repeatsInvalid: true);
    }

    /// <summary>One product query: whether its time ran out, and the native part it started.</summary>
    private sealed class Query
    {
        /// <summary>
        /// Null until the query has had its turn at the lock; GiveUp uses that to tell a waiting
        /// query from a started one.
        /// </summary>
        private TaskCompletionSource<Result>? released;

        public bool TimedOut { get; private set; }

        public Task<Result> Start(Task<Result> native)
        {
            released = new TaskCompletionSource<Result>();
            native.ContinueWith(t => WTaskExtensions.MarshalResults(released, t), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously,
                TaskScheduler.Default);
            return released.Task;
        }

        public void GiveUp(TaskCompletionSource<Result>? pendingNative)
        {
            TimedOut = true;
            // A query still waiting has nothing to release, and the source passed in may then
            // belong to the query that is running, so it must not be cancelled.
            if (released is null || released.Task.IsCompleted) return;
            pendingNative?.TrySetCanceled();
            released.TrySetCanceled();
        }
    }
}

/*
 * Fetches the catalog, joins it with the store's product details, installs the result and
 * schedules the next round. Control runs from FetchProducts through OnCatalogFetched and
 * StoreFetchProducts to Installed, whose delayed refresh calls FetchProducts again. A failed
 * catalog download falls back to the products already held, and an unready or failing store leaves
 * the catalog without new store details, so both still end in an install. The field
 * fetchProductsTask lets overlapping callers share one fetch, while refreshCancelSource holds the
 * waiting refresh so that a new fetch can cancel it. Changes of web currency or locale enter
 * through the same FetchProducts.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP.Impl;

// The product fetch that joins the catalog with the store's product details, and the periodic catalog refresh.
public partial class InAppPurchaser
{
    public override Task<FetchProductsResult> FetchProducts()
    {
        Logger.Trace("Entered InAppPurchaser.FetchProducts()");
        // Preconditions.False passes when the value is false, so this branch is taken once the
        // purchaser is disposed. The caller gets a NotInitialized result, not an exception.
        if (!Preconditions.False(isDisposed, "isDisposed"))
        {
            return Task.FromResult(new FetchProductsResult(FetchProductsError.NotInitialized, "Unable to Fetch Producted. IAP SDK was Disposed."));
        }

        // A call made during a fetch receives that same task. A finished task does not match the
        // pattern, so the next call starts a new fetch.
        if (fetchProductsTask is { IsCompleted: false } running) return running;
        // This fetch schedules its own refresh when it installs, so the waiting one must go or two
        // would be pending. The field is cleared before Cancel because cancelling may run the
        // wait's continuation at once, and that continuation compares the field with its own
        // source.
        if (refreshCancelSource is { } pending)
        {
            Logger.Info("Canceling future request to refresh the catalog -- we are updating now.");
            refreshCancelSource = null;
            pending.Cancel();
        }

        Count("get_products", "started", null, null, null, SessionId);
        Task<FetchCatalogProductsResult> catalog;
        try
        {
            // A missing service, a null task and a direct throw all become a faulted task.
            // OnCatalogFetched therefore sees every kind of failure in one place and can fall back
            // to the held products.
            catalog = catalogService?.FetchProducts() ?? Task.FromException<FetchCatalogProductsResult>(new InvalidOperationException("No catalog service is set."));
        }
        catch (Exception e)
        {
            catalog = Task.FromException<FetchCatalogProductsResult>(e);
        }

        // OnCatalogFetched returns a task itself, so the nested task is flattened. The task stored
        // below thus completes only after the store step, which is what the check for a running
        // fetch relies on.
        var task = catalog.ContinueWith(OnCatalogFetched, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default)
            .SynchronousUnwrap();
        fetchProductsTask = task;
        return task;
    }

    /// <summary>
    /// An empty currency or an active mobile store gives a FetchCatalogFailed result and leaves
    /// WebCurrency unchanged. Otherwise the value is set before the fetch is requested; Purchase
    /// also reads it for later web purchases.
    /// </summary>
    public override Task<FetchProductsResult> UpdateWebCurrency(string currency)
    {
        var checks = new MultiPreconditions();
        checks.NotNullOrEmpty(currency, "Unable to update the Web Store's Currency. code=iap_update_web_currency_null_or_empty");
        checks.False(settings.IsActiveStoreMobile, "Unable to update the Locale for Mobile Stores. code=iap_update_web_currency_unsupported");
        if (!checks.IsSuccessful) return Task.FromResult(new FetchProductsResult(FetchProductsError.FetchCatalogFailed, checks.ErrorMessage));
        WebCurrency = currency;
        return OnLocaleOrCurrencyChanged();
    }

    /// <summary>
    /// Follows the same rules as the currency update: WebLocale changes only when both checks pass,
    /// and it is set before the fetch is requested.
    /// </summary>
    public override Task<FetchProductsResult> UpdateWebLocale(string locale)
    {
        var checks = new MultiPreconditions();
        checks.NotNullOrEmpty(locale, "Unable to update the Web Store's Locale. code=iap_update_web_locale_null_or_empty");
        checks.False(settings.IsActiveStoreMobile, "Unable to update the Locale for Mobile Stores. code=iap_update_web_locale_unsupported");
        if (!checks.IsSuccessful) return Task.FromResult(new FetchProductsResult(FetchProductsError.FetchCatalogFailed, checks.ErrorMessage));
        WebLocale = locale;
        return OnLocaleOrCurrencyChanged();
    }

    private Task<FetchProductsResult> OnLocaleOrCurrencyChanged()
    {
        Logger.Info("IAP SDK - Locale or Currency has changed. Refreshing the catalog.");
        return FetchProducts().LogIfAnyErrors(Logger, "OnLocaleOrCurrencyChanged");
    }

    /// <summary>
    /// Decides which products go on to the store step: the new ones with their own timestamp, or
    /// the held ones with theirs. A fault, a cancellation and an unsuccessful result are each
    /// counted and logged, then fall through to the held products. Result is read in the last
    /// branch only because the task is known there to have finished normally.
    /// </summary>
    private Task<FetchProductsResult> OnCatalogFetched(Task<FetchCatalogProductsResult> fetched)
    {
        try
        {
            if (fetched.IsCompletedSuccessfully && fetched.Result.IsSuccessful)
            {
                return StoreFetchProducts(fetched.Result.CatalogProducts, fetched.Result.CatalogTimestamp);
            }

            if (fetched.IsFaulted)
            {
                var inner = fetched.Exception!.InnerException ?? fetched.Exception;
                Count("get_products", "failed", "catalog_products_exception", inner.Message, null, SessionId);
                Logger.Warn(inner, "Error occurred fetching catalog products. code=catalog_products_failed");
            }
            else if (fetched.IsCanceled)
            {
                Count("get_products", "failed", "catalog_products_canceled", null, null, SessionId);
                Logger.Warn("Fetch products from the catalog service canceled, code=catalog_products_canceled.");
            }
            else
            {
                var result = fetched.Result;
                Count("get_products", "failed", "catalog_products_not_found", result.ErrorValue.ToString(), null, SessionId);
                var line = "[RefreshCatlaog]" + result.ErrorInfo?.Message;
                if (result.ErrorValue == FetchCatalogProductsError.RequestFailed) Logger.Warn(line);
                else Logger.Error(line);
            }

            // With no items held this gives an empty list, not null, so the store step still runs
            // and installs an empty catalog. Items without catalog data are skipped because the
            // join starts from a CatalogProduct.
            var held = (PurchasableItems ?? Enumerable.Empty<PurchasableItem>()).Where(i => i.CatalogInfo is not null).Select(i => i.CatalogInfo!).ToList();
            // The catalog held keeps its own time: re-stamped, a cache would never age while downloads fail.
            return StoreFetchProducts(held, CatalogTimestamp);
        }
        catch (Exception e)
        {
            // Catches only what is thrown before a task is returned. An exception inside a later
            // continuation faults the returned task instead.
            Logger.Error(e, "Exception in S3 catalog initialization callback");
            return Task.FromResult(new FetchProductsResult(FetchProductsError.FetchCatalogFailed, e.Message, null, e));
        }
    }

    private Task<FetchProductsResult> StoreFetchProducts(List<CatalogProduct>? catalogProducts, DateTime catalogTimestamp)
    {
        Logger.Trace("Entered InAppPurchaser.StoreFetchProducts() catalogProducts = {0}", catalogProducts is null ? null : PrintUtil.CollectionToString(catalogProducts));
        // A null list returns the current items as they are, without replacing the catalog or
        // scheduling a refresh.
        if (!Preconditions.NotNull(catalogProducts, "catalogProducts")) return Task.FromResult(new FetchProductsResult(PurchasableItems, null));
        var products = catalogProducts!;
        return WaitForStore().ContinueWith(wait =>
        {
            // An unready store is no failure for the caller. The empty map passed to Installed
            // means no new store details, but PopulateCatalogFromProducts still keeps the details
            // that held items already have.
            if (wait.Result != StoreReadiness.Initialized)
            {
                string clazz;
                if (wait.Result == StoreReadiness.TimedOut)
                {
                    Logger.Warn("Timed out after {0}s waiting for store to initialize.  Using catalog listing without store information. code=store_init_timed_out",
                        settings.StoreInitTimeout.TotalSeconds);
                    clazz = "store_init_timed_out";
                }
                else
                {
                    Logger.Warn("Store failed to initialize. Using catalog listing without store information. code=store_init_failed");
                    clazz = "store_init_failed";
                }

                Count("get_products", "failed", clazz, products.Count.ToString(CultureInfo.InvariantCulture), null, SessionId);
                return Task.FromResult(Installed(products, new Dictionary<string, StoreProduct>(StringComparer.Ordinal), catalogTimestamp));
            }

            // Products for which ProductToId gives null are left out of the store request but stay
            // in the products list, so they are still installed.
            var ids = products.Select(InAppPurchaserUtil.ProductToId).Where(id => id is not null).Select(id => id!).ToList();
            // Store is read inside the lambda, so each attempt asks the store that is set at that
            // moment.
            var retrier = new RetryHelper<FetchStoreProductsResult>(() => Store.FetchProducts(ids), settings.StoreCatalogMaxRetries,
                settings.StoreCatalogRetryInitialDelay, settings.StoreCatalogRetryIntervalMultiplier, settings.StoreCatalogMaxRetryDelay, Logger,
                settings.ThreadDispatcher, null, typeof(InAppPurchaser).FullName, "StoreFetchProducts");
            return retrier.RunTask().ContinueWith(run => Installed(products, StoreMapOf(run), catalogTimestamp), CancellationToken.None,
                TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default).SynchronousUnwrap();
    }

    /// <summary>
    /// Shared last step of the ready and unready store paths. The order matters: PurchasableItems
    /// is read after the join has been installed, so the result reflects this fetch.
    /// </summary>
    private FetchProductsResult Installed(List<CatalogProduct> products, Dictionary<string, StoreProduct> storeProducts, DateTime catalogTimestamp)
    {
        PopulateCatalogFromProducts(products, storeProducts, catalogTimestamp);
        KickOffCatalogRefresh();
        return new FetchProductsResult(PurchasableItems, null);
    }

    /// <summary>
    /// Indexes the store's reply by product id, compared ordinally. A faulted, cancelled or
    /// unsuccessful run is counted and logged and gives an empty map, so the catalog is installed
    /// regardless.
    /// </summary>
    private Dictionary<string, StoreProduct> StoreMapOf(Task<FetchStoreProductsResult> run)
    {
        var map = new Dictionary<string, StoreProduct>(StringComparer.Ordinal);
        if (run.IsFaulted)
        {
            var inner = run.Exception!.InnerException ?? run.Exception;
            Count("get_products", "failed", "store_products_exception", inner.Message, null, SessionId);
            Logger.Warn(inner, "Error occurred fetching store products. code=store_products_failed");
        }
        else if (run.IsCanceled)
        {
            Count("get_products", "failed", "store_products_canceled", null, null, SessionId);
            Logger.Warn("Fetching store products canceled. code=store_products_failed");
        }
        else if (!run.Result.IsSuccessful)
        {
            var result = run.Result;
            Count("get_products", "failed", "store_products_not_found", result.ErrorValue.ToString(), null, SessionId);
            if (result.ErrorValue == FetchStoreProductsError.CouldNotReachStore) Logger.Warn(result.ErrorInfo?.Message);
            else Logger.Error(result.ErrorInfo?.Message);
        }
        else
        {
            foreach (var product in run.Result.StoreProducts ?? Enumerable.Empty<StoreProduct>())
            {
                if (product.ProductId is null) continue;
                // TryAdd keeps the first entry: if the store returns "gold" twice, the second is
                // logged and dropped, where Add would throw.
                if (!map.TryAdd(product.ProductId, product))
                {
                    Logger.Warn("Items should not have the same product_id. Your game is incorrectly configured with the item {0}. code=duplicate_store_products",
                        product.ProductId);
                }
            }
        }

        return map;
    }

    /// <summary>Installs the joined items under the catalog's own time, so the cache tells how old the catalog is, not when it was installed.</summary>
    private void PopulateCatalogFromProducts(List<CatalogProduct> catalogProducts, Dictionary<string, StoreProduct> storeProductMap, DateTime catalogTimestamp)
    {
        Logger.Trace("Entered InAppPurchaser.PopulateCatalogFromProducts() catalogProducts = {0}, storeProductMap = {1}",
            PrintUtil.CollectionToString(catalogProducts), PrintUtil.CollectionToString(storeProductMap));
        var items = new List<PurchasableItem>();
        // fresh counts products matched in this store reply, known those that end up with store
        // details from either source. With 5 catalog products, 3 in the reply and 1 more with held
        // details, the count below sends 5, 3 and 4.
        int fresh = 0, known = 0;
        foreach (var product in catalogProducts)
        {
            StoreProduct? storeProduct = null;
            if (product.ProductId is not null && storeProductMap.TryGetValue(product.ProductId, out var found))
            {
                storeProduct = found;
                fresh++;
            }
            else if (product.ProductId is not null && PurchasableItemsByProductId is { } current && current.TryGetValue(product.ProductId, out var item))
            {
                // Keeps the details of an earlier fetch when the store did not return this
                // product. They may be null themselves, which is why known is raised only after
                // the null test.
                storeProduct = item.StoreInfo;
            }

            if (storeProduct is not null) known++;
            items.Add(new PurchasableItem(product, storeProduct));
        }

        Count("get_products", "succeed", Text(catalogProducts.Count), Text(fresh), Text(known), SessionId);
        // Installed only after the loop, because the loop still looks up held details in the
        // current catalog.
        PopulateCatalog(new CachedCatalog(items, catalogTimestamp));
    }

    /// <summary>
    /// Starts one wait that ends in FetchProducts, which comes back here through Installed, so
    /// refreshes keep repeating. The delay runs from the end of one fetch to the start of the next,
    /// so a slow fetch pushes the next one back.
    /// </summary>
    private void KickOffCatalogRefresh()
    {
        Logger.Trace("Entered InAppPurchaser.KickOffCatalogRefresh()");
        var source = new CancellationTokenSource();
        refreshCancelSource = source;
        // Increment returns the new value, so subtracting one gives the count before this call:
        // with refreshCount at 0, the first refresh is logged as #0.
        var number = Interlocked.Increment(ref refreshCount) - 1;
        Logger.Info("Starting delay for refresh catalog, #{0}", number);
        var delay = settings.RefreshCatalogDelay;
        TaskUtil.Delay(delay, source.Token, settings.ThreadDispatcher).ContinueWith(wait =>
        {
            // A newer refresh may have taken the field since this wait began.
            if (ReferenceEquals(refreshCancelSource, source)) refreshCancelSource = null;
            Logger.Info("Delay ended for refresh catalog #{0}, canceled: {1}", number, wait.IsCanceled ? "True" : "False");
            // FetchProducts cancels the wait when it is starting a fetch itself, so a cancelled
            // wait must not start another.
            if (wait.IsCanceled) return;
            if (wait.IsFaulted)
            {
                Logger.Error(wait.Exception!.InnerException ?? wait.Exception, "Exception while delaying the refresh catalog task.");
                return;
            }

            Logger.Info("Refreshing catalog after {0}ms.", (long)delay.TotalMilliseconds);
            // The field was cleared above if it still held this wait's source, so this call does
            // not try to cancel the wait that has just ended.
            FetchProducts().LogIfAnyErrors(Logger, "RefreshCatalog");
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);
}

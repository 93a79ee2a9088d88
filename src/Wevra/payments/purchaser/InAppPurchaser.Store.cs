/*
 * Gets the store ready for purchases and records how that went. The constructor calls CreateStore
 * once and later StartStoreWhenServicesReady, which leads through BeginStoreInitialization to
 * storeInitRetryer, and each attempt of that retrier is one run of InitializeStore. Only the
 * retrier's final outcome completes storeInitTask, the state that OnResume and WaitForStore read.
 * That task ends with a Result even when initialisation fails, so its readers must check
 * IsSuccessful as well as completion. The subscription calls go straight to the service or the
 * store and do not wait for storeInitTask.
 */
using System.Collections.ObjectModel;
using Wevra.Core.Tasks;
using Wevra.Core.Util;

namespace Wevra.Payments.IAP.Impl;

// The store choice, the store's initialisation with retries, the subscription queries and resuming.
public partial class InAppPurchaser
{
    /// <summary>
    /// Both names are looked up as text at run time, so the compiler does not notice when a type is
    /// renamed or moved.
    /// </summary>
    private const string FacebookStoreName = "Wevra.Payments.IAP.Impl.FacebookStore";
    private const string StripeStoreName = "Wevra.Payments.IAP.Impl.StripeStore";

    /// <summary>How a wait for the store's initialisation ended.</summary>
    private enum StoreReadiness
    {
        /// <summary>
        /// Also the answer when the wait itself faults or is cancelled.
        /// </summary>
        TimedOut,
        /// <summary>
        /// Initialisation did end, but with an unsuccessful Result.
        /// </summary>
        Failed,
        Initialized,
    }

    public override void GetSubscriptionIntroductoryPricingEligibility()
    {
        // The request is passed as a lambda so that each attempt sends a new one; a task passed in
        // its place would only repeat its first outcome.
        var retrier = new RetryHelper<SubscriptionIntroductoryPricingEligibilityResult>(() => inAppPurchaseService!.GetSubscriptionIntroductoryPricingStatus(),
            settings.SubscriptionIntroPricingEligibilityMaxRetry, settings.SubscriptionIntroPricingEligibilityInitialDelay,
            settings.SubscriptionIntroPricingEligibilityIntervalMultiplier, settings.SubscriptionIntroPricingEligibilityMaxRetryDelay, Logger,
            settings.ThreadDispatcher, null, typeof(InAppPurchaser).FullName, "GetSubscriptionIntroductoryPricingStatus");
        // The caller gets no task to wait on: the answer shows up later in
        // SubscriptionIntroductoryPricingEligibility, and a failed query leaves the property's
        // previous value in place. Faults and cancellation are checked first because reading
        // t.Result would throw for them.
        retrier.RunTask().ContinueWith(t =>
        {
            if (t.IsFaulted || t.IsCanceled)
            {
                Logger.Info("GetSubscriptionIntroductoryPricingStatus:: Either Faulted or cancelled");
            }
            else if (!t.Result.IsSuccessful)
            {
                Logger.Info("GetSubscriptionIntroductoryPricingStatus:: Result is not successful. Message = {0}.", t.Result.ErrorInfo?.Message);
            }
            else
            {
                // A successful answer without a response becomes an empty dictionary, so after a
                // success the property is not null.
                var response = t.Result.Response ?? new Dictionary<string, object>();
                Logger.Info("GetSubscriptionIntroductoryPricingStatus:: Result is successful. Response dictionary = {0}, count = {1}",
                    PrintUtilText(response), response.Count);
                SubscriptionIntroductoryPricingEligibility = new ReadOnlyDictionary<string, object>(response);
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    public override Task<Result<Dictionary<string, SubscriptionInfo>, ErrorInfo>> GetUserSubscriptionsInformation(bool active)
    {
        Logger.Trace("GetUserSubscriptionsInformation:: Entered with active = {0}", active);
        return inAppPurchaseService!.GetUserSubscriptionsInformation(active);
    }

    public override void SubscriptionManualReclaim() => Store.SubscriptionManualReclaim();

    public override void OnResume()
    {
        Logger.Trace("Entered InAppPurchaser.OnResume()");
        // The completion check comes first because reading Result on an unfinished task would
        // block the calling thread. A resume that arrives before initialisation has succeeded is
        // dropped, not queued.
        if (storeInitTask.IsCompletedSuccessfully && storeInitTask.Result.IsSuccessful) Store.OnResume();
    }

    private static string PrintUtilText(Dictionary<string, object> map) => Wevra.Core.WLogger.PrintUtil.CollectionToString(map);

    /// <summary>
    /// Runs inside the constructor and hands "this" to the new store while store,
    /// transactionFactory, the retriers and storeInitTask are still unset, so a store's constructor
    /// must not use them. The passthrough repository has to exist by then, since each store
    /// receives it. OverrideStore is not consulted here; the Store property applies it on reading.
    /// </summary>
    private StoreBase CreateStore()
    {
        Logger.Trace("Entered InAppPurchaser.CreateStore()");
        var chosen = settings.Store;
        switch (chosen)
        {
            // The enum needs its IAP prefix, because plain Store means this class's property.
            case IAP.Store.Apple:
                return new IOSStore(this, inAppPurchaseService, settings, passthroughDataRepository, trackService, new AppleStoreAdapter(), null);
            case IAP.Store.GooglePlay:
                return new GooglePlayStore(this, inAppPurchaseService, settings, passthroughDataRepository, trackService, null);
            case IAP.Store.Amazon:
                return new AmazonStore(this, inAppPurchaseService, settings, passthroughDataRepository, trackService, null);
            case IAP.Store.Facebook:
                return OptionalStore(FacebookStoreName, "Unable to reflect FacebookStore, returning SimulationStore");
            // These two get the simulation store by choice, so unlike the default case nothing is
            // logged as an error.
            case IAP.Store.Microsoft:
            case IAP.Store.Simulator:
                return Simulation();
            case IAP.Store.Stripe:
                Logger.Trace("IAP - STRIPE STORE IS ENABLED");
                return OptionalStore(StripeStoreName, "Unable to reflect StripeStore, returning SimulationStore");
            default:
                Logger.Error("Unsupported store {0}, returning SimulationStore", chosen);
                return Simulation();
        }
    }

    private StoreBase Simulation() => new SimulationStore(this, inAppPurchaseService, settings, passthroughDataRepository, trackService, null);

    /// <summary>A store found by its type name; none exists in this program, so the simulation store stands in.</summary>
    private StoreBase OptionalStore(string typeName, string missing)
    {
        // A lookup that fails and one that succeeds with null both end in the simulation store, so
        // the caller always has a store to work with. The arguments stand in a different order
        // from the constructor calls in CreateStore.
        if (ReflectionHelper.TryResolve<StoreBase>(typeName, out var found, settings, inAppPurchaseService, trackService, null, this, passthroughDataRepository,
                null) && found is not null)
        {
            return found;
        }

        Logger.Error(missing);
        return Simulation();
    }

    /// <summary>
    /// Call it only once storeInitRetryer and storeInitTaskCompletionSource are set: without a
    /// service client, or with one that is already ready, initialisation can start before this
    /// method returns. If the wait faults or the user is not authenticated, storeInitTask stays
    /// pending and WaitForStore answers TimedOut.
    /// </summary>
    private void StartStoreWhenServicesReady()
    {
        if (serviceClient is null)
        {
            Logger.Warn("serviceClient is null. InAppPurchaser might initialize incorrectly.");
            BeginStoreInitialization();
            return;
        }

        // A null task is replaced by a faulted one, so the continuation below handles it in its
        // error branch.
        var ready = serviceClient.WaitForReady() ?? Task.FromException(new ObjectDisposedException(nameof(serviceClient)));
        ready.ContinueWith(t =>
        {
            Logger.Trace("Entered InAppPurchaser serviceClient.WaitForReady() callback");
            if (t.IsFaulted)
            {
                Logger.Error("Faulted while waiting for services to become available.", t.Exception);
            }
            else if (serviceClient.HasUserAuth)
            {
                BeginStoreInitialization();
            }
            else
            {
                Logger.Error("Services became available but the user has not been authenticated.");
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    private void BeginStoreInitialization()
    {
        Logger.Trace("Entered InAppPurchaser.BeginStoreInitialization()");
        // Counted once per start, whereas InitializeStore counts each attempt. If the retrier
        // makes three attempts and all return unsuccessful results, the counts are one
        // "store_started", three "failed" with their own messages and one "failed" with "Max
        // retries".
        Count("initialize", "store_started", PackageInfo.PackageVersion, settings.GameVersion, null, SessionId);
        storeInitRetryer.RunTask().ContinueWith(run =>
        {
            if (run.IsCompletedSuccessfully && run.Result.IsSuccessful)
            {
                storeInitTaskCompletionSource.TrySetResult(Result.Success());
                return;
            }

            Count("initialize", "failed", PackageInfo.PackageVersion, settings.GameVersion, "Max retries", SessionId);
            // A task wraps its exception in an AggregateException, so the inner one is logged when
            // there is one. run.Result is read last, since it would throw for a faulted or
            // cancelled run.
            var reason = run.IsFaulted ? (run.Exception!.InnerException ?? run.Exception).ToString() : run.IsCanceled ? "Canceled" : run.Result.ToString();
            Logger.Error("Begin store initialization failed, result={0} code=initialization_failed category=native_plugin_failed", reason);
            // The failure is set as a Result and not as an exception, so waiting code needs no
            // catch. TrySetResult, unlike SetResult, does not throw if the task has already been
            // completed.
            storeInitTaskCompletionSource.TrySetResult(Result.Error(null, "store initization failed"));
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <summary>One attempt of the store-init retrier; its outcome is the store's own task.</summary>
    private Task<Result> InitializeStore()
    {
        Logger.Trace("Entered InAppPurchaser.InitializeStore()");
        // The continuation only observes the attempt: the retrier gets the store's own task, so an
        // exception thrown while counting or in PostInitialize does not change the outcome it
        // sees. If Initialize throws instead of returning a task, nothing is counted here and the
        // exception goes to the retrier.
        var attempt = Store.Initialize();
        attempt.ContinueWith(t =>
        {
            if (t.IsFaulted)
            {
                var inner = t.Exception!.InnerException ?? t.Exception;
                Count("initialize", "failed", PackageInfo.PackageVersion, settings.GameVersion, inner.Message, SessionId);
                Logger.Warn(inner, "InitializeStore faulted, code=initialization_failed");
            }
            else if (t.IsCanceled)
            {
                Count("initialize", "failed", PackageInfo.PackageVersion, settings.GameVersion, "cancelled", SessionId);
                Logger.Warn("InitializeStore canceled, code=initialization_failed");
            }
            else if (t.Result.IsSuccessful)
            {
                Count("initialize", "succeed", PackageInfo.PackageVersion, settings.GameVersion, null, SessionId);
                // Pruning depends on knowing which purchases are still in flight, so a store
                // without that access keeps its passthrough data. It runs before PostInitialize.
                if (Store.CanAccessInflightPurchases) Store.PruneNonInflightPassthroughData();
                Store.PostInitialize();
            }
            else
            {
                Count("initialize", "failed", PackageInfo.PackageVersion, settings.GameVersion, t.Result.ErrorInfo?.Message, SessionId);
                Logger.Warn("InitializeStore unsuccessful, result={0} code=initialization_failed category=native_plugin_failed", t.Result);
            }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return attempt;
    }

    /// <summary>Waits for the store's initialisation, at most the settings' store-init time-out.</summary>
    private Task<StoreReadiness> WaitForStore() =>
        storeInitTask.Timeout(settings.StoreInitTimeout, settings.ThreadDispatcher).ContinueWith(t =>
        {
            // Timeout yields a task within a task: t is the wait and t.Result is storeInitTask.
            // For example, a wait that ends in time on Result.Error passes this line and gives
            // Failed below, while a storeInitTask still pending gives TimedOut here.
            if (!t.IsCompletedSuccessfully || !t.Result.IsCompletedSuccessfully) return StoreReadiness.TimedOut;
            return t.Result.Result.IsSuccessful ? StoreReadiness.Initialized : StoreReadiness.Failed;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
}

/*
 * Holds the state that the purchase flow shares and builds it in a fixed order. The constructor
 * stores its collaborators, fills the catalog, opens the storage, and then creates the store, the
 * retriers and the task that reports the store's readiness. Only after that does it start the
 * store's initialisation and the first product fetch, both of which go on after the constructor
 * returns. Code that needs the store reads the Store property, where a static override takes
 * precedence over the instance's own store.
 */
using System.Collections.ObjectModel;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Payments.IAP.Impl;

/// <summary>
/// The purchaser a game sees: it starts from the cached or packaged catalog, initialises its store with retries,
/// refreshes the catalog, screens and starts purchases, reports their outcomes and delivers completed purchases until
/// the game finishes them. Main thread only.
/// </summary>
public partial class InAppPurchaser : InAppPurchaserBase
{
    public const string DefaultCatalogDirectory = "IAP";
    public const string SessionIDPrefex = "s-";
    /// <summary>
    /// InAppPurchaserUtil has its own constant with this value, and ComputeUserHash uses that one,
    /// so changing only this one leaves the hashes as they are.
    /// </summary>
    public const string UserHashPrefix = "u-";
    public const string UserHashingDisabled = "UserHashingDisabled";

    private const string Counter = "inAppPurchase";

    /// <summary>
    /// Static, so purchasers in the same process share it and a new purchaser does not reset it.
    /// </summary>
    private static int refreshCount;

    private readonly TrackServiceBase? trackService;
    private readonly InAppPurchaseServiceBase? inAppPurchaseService;
    private readonly CatalogServiceBase? catalogService;
    private readonly TransactionFactoryBase transactionFactory;
    private readonly IPassthroughDataRepository passthroughDataRepository;
    private readonly FinishedTransactions finishedTransactions;
    private readonly InAppPurchaseSettings settings;
    private readonly CatalogSerializerBase? catalogSerializer;
    private readonly PreferencesBase? prefs;
    private readonly ServiceClientBase? serviceClient;
    /// <summary>
    /// The store this instance created. Read it through Store, or an override is bypassed.
    /// </summary>
    private readonly StoreBase store;
    /// <summary>
    /// BeginStoreInitialization completes this source with the retrier's final outcome;
    /// storeInitTask is its reading side.
    /// </summary>
    private readonly TaskCompletionSource<Result> storeInitTaskCompletionSource;
    private readonly Task<Result> storeInitTask;
    private readonly RetryHelper<Result> storeInitRetryer;
    private readonly RetryHelper<Result> transactionCompleteRetryer;
    private readonly Dictionary<string, (TransactionData Record, Option<PassthroughData> Passthrough)> transactionsPendingCompletion = new();
    private Task<FetchProductsResult>? fetchProductsTask;
    private CancellationTokenSource? refreshCancelSource;
    private bool isDisposed;

    public InAppPurchaser(CatalogServiceBase? catalogService, InAppPurchaseServiceBase? inAppPurchaseService, TrackServiceBase? trackService,
        InAppPurchaseSettings settings, CatalogSerializerBase? catalogSerializer, PreferencesBase? prefs, CachedCatalog? initialCatalog,
        ServiceClientBase? serviceClient)
    {
        this.catalogService = catalogService;
        this.inAppPurchaseService = inAppPurchaseService;
        this.trackService = trackService;
        this.settings = settings;
        this.catalogSerializer = catalogSerializer;
        this.prefs = prefs;
        this.serviceClient = serviceClient;
        // Set before the first Count, which sends it as the attribute. The "D" format gives 36
        // characters, so with the prefix the id has 38.
        SessionId = SessionIDPrefex + Guid.NewGuid().ToString("D");
        Count("initialize", "started", PackageInfo.PackageVersion, settings.GameVersion, null, SessionId);
        PopulateCatalog(ChooseCatalog(initialCatalog));
        // The storage and the legacy name are chosen together, because the name is a file name for
        // one kind of storage and a preferences key for the other.
        var storage = CreateStorage(out var legacyName);
        passthroughDataRepository = CreateRepository(storage, legacyName);
        // Shares the storage with the passthrough repository but has its own key. Its constructor
        // loads the saved ids at once, so they are known before the store starts.
        finishedTransactions = new FinishedTransactions(storage, FinishedTransactions.DefaultStorageKey);
        store = CreateStore();
        // Read through Store, so an override set by now supplies the factory. It gets the finished
        // ids before initialisation begins, so they are in place for the first transactions the
        // store reports.
        transactionFactory = Store.TransactionFactory;
        transactionFactory.FinishedTransactions = finishedTransactions;
        transactionCompleteRetryer = new RetryHelper<Result>(CompleteTransaction, settings.CompleteTransactionMaxRetries,
            settings.CompleteTransactionRetryInitialDelay, settings.CompleteTransactionRetryIntervalMultiplier, settings.CompleteTransactionMaxRetryDelay,
            Logger, settings.ThreadDispatcher, null, typeof(InAppPurchaser).FullName, nameof(CompleteTransaction));
        storeInitRetryer = new RetryHelper<Result>(InitializeStore, settings.StoreInitMaxRetries, settings.StoreInitRetryInitialDelay,
            settings.StoreInitRetryIntervalMultiplier, settings.StoreInitMaxRetryDelay, Logger, settings.ThreadDispatcher, null,
            typeof(InAppPurchaser).FullName, nameof(InitializeStore));
        // Both retriers and this source must exist before StartStoreWhenServicesReady, which may
        // run InitializeStore and complete the source within the call.
        storeInitTaskCompletionSource = new TaskCompletionSource<Result>();
        storeInitTask = storeInitTaskCompletionSource.Task;
        StartStoreWhenServicesReady();
        WebCurrency = settings.InitialWebCurrency;
        WebLocale = settings.InitialWebLocale;
        // Not awaited: the constructor returns with the catalog chosen above while the fetch goes
        // on, and errors go to the log instead of the caller.
        FetchProducts().LogIfAnyErrors(Logger, "FetchProducts");
    }

    public override event EventHandler<PurchaseWarningEventArgs>? PurchaseWarningOccurred;

    public override event EventHandler<PurchaseCompleteEventArgs>? PurchaseCompleted;

    public override event EventHandler<PurchaseFailedEventArgs>? PurchaseFailed;

    public override event EventHandler<PurchaseCanceledEventArgs>? PurchaseCancelled;

    public override event EventHandler<PurchasePendingEventArgs>? PurchasePending;

    public override event EventHandler<PurchaseRestoredEventArgs>? PurchaseRestored;

    public override event EventHandler<PurchasePendingApprovalEventArgs>? PurchasePendingApprovalOccurred;

    /// <summary>When set, replaces the store of every purchaser in every use.</summary>
    public static StoreBase? OverrideStore { get; set; }

    /// <summary>
    /// Evaluated on each read, so setting OverrideStore later redirects existing purchasers too.
    /// Their transactionFactory does not follow: it stays the one taken at construction.
    /// </summary>
    public StoreBase Store => OverrideStore ?? store;

    public override ReadOnlyCollection<PurchasableItem>? PurchasableItems { get; set; }

    /// <summary>
    /// Despite its name this is keyed by product code. To look up by product id, use
    /// PurchasableItemsByProductId.
    /// </summary>
    public override ReadOnlyDictionary<string, PurchasableItem>? PurchasableItemsById => PurchasableItemsByProductCode;

    public override ReadOnlyDictionary<string, PurchasableItem>? PurchasableItemsByProductCode { get; set; }

    public override ReadOnlyDictionary<string, PurchasableItem>? PurchasableItemsByProductId { get; set; }

    public override ReadOnlyDictionary<string, object>? SubscriptionIntroductoryPricingEligibility { get; set; }

    public override string? SessionId { get; set; }

    private static Logger Logger => Log<InAppPurchaser>.Instance;

    public IPassthroughDataRepository GetPassthroughDataRepository() => passthroughDataRepository;

    /// <summary>
    /// Returns the live dictionary, not a copy: changes made by the caller change the purchaser's
    /// own state, and a purchase completing during enumeration can invalidate the enumerator.
    /// </summary>
    public Dictionary<string, (TransactionData Record, Option<PassthroughData> Passthrough)> GetPendingCompletion() => transactionsPendingCompletion;

    private IOServiceBase CreateStorage(out string? legacyName)
    {
        if (FileIOService.IsSupported())
        {
            legacyName = settings.PurchaseRequestsFileName;
            // A null path makes the persistent data folder itself the root, with no subfolder.
            return new FileIOService(null);
        }

        legacyName = settings.PurchaseRequestsPreferencesKey;
        return new PreferencesIOService(string.Empty, prefs!);
    }

    private IPassthroughDataRepository CreateRepository(IOServiceBase storage, string? legacyName)
    {
        // The legacy serializer and the repository work on the same storage under different names;
        // a missing name or key is passed on as an empty string.
        var legacy = new PurchaseRequestLegacySerializer(storage, legacyName ?? string.Empty);
        return new PassthroughDataRepository(storage, settings.PassthroughDataRepositoryFileKey ?? string.Empty, legacy);
    }

    /// <summary>
    /// Without a track service the call is skipped and IgnoreErrors receives null, so callers need
    /// no check. The arguments fill the taxonomy from broad to narrow: a failed start, for
    /// instance, has "initialize" as kingdom, "failed" as phylum, the package version as class, the
    /// game version as family and the failure message as genus.
    /// </summary>
    private void Count(string kingdom, string? phylum, string? clazz, string? family, string? genus, string? attribute, long? value = 1) =>
        ServiceUtils.IgnoreErrors(trackService?.LogCount(Counter, value, new Taxonomy(kingdom, phylum, clazz, family, genus), attribute));
}

/*
 * Stores the values of a payments settings object and fills them once, when the constructor passes
 * its Builder to SetValues. Some properties have a backing field and a public setter that runs
 * through Deprecated, which logs a warning and hands the value back for storing; the others are
 * auto-properties. Four of those have a private setter, so callers can choose them only through
 * the builder. DetermineStore, GameSku and CatalogUrl read their settings on each call, so a
 * changed AndroidStoreOverride or Environment shows in the next result.
 */
using Wevra.Core.EngineUtil;
using Wevra.Core.WLogger;

namespace Wevra.Payments.IAP;

// The settings themselves; setters of the settings meant for the builder warn before they store.
public partial class InAppPurchaseSettings
{
    private Environment environment;
    private string? clientSharedKey;
    private string? gameVersion;
    private string? googlePublicKey;
    private string? wevraAppId;
    private string? developerNamespace;
    private string? facebookAppId;
    private bool useUniversalCatalog;
    private string? cachedCatalogFilePath;
    private string? cachedCatalogPreferencesKey;
    private TimeSpan refreshCatalogDelay;
    private TimeSpan storeInitRetryInitialDelay;
    private double storeInitRetryIntervalMultiplier;
    private TimeSpan storeInitMaxRetryDelay;
    private int storeCatalogMaxRetries;
    private TimeSpan storeCatalogRetryInitialDelay;
    private double storeCatalogRetryIntervalMultiplier;
    private TimeSpan storeCatalogMaxRetryDelay;
    private TimeSpan storeCatalogTimeout;

    /// <summary>
    /// CatalogUrl turns this into a path segment: Smoke, Smoke2, Smoke3 and Smoke4 share "/smoke",
    /// Staging gives "/staging", and other values add nothing. With Staging, a WevraAppId of
    /// "demo", Google Play as the store and no GameSkuLabel, the text after the host is
    /// "/staging/catalog/demo/GOOGLE_PLAY.json".
    /// </summary>
    public Environment Environment
    {
        get => environment;
        set => environment = Deprecated("Environment", value);
    }

    public string? LocalEnvironmentIp { get; set; }

    /// <summary>
    /// IsValid requires this and GameVersion to be non-null. It tests for null alone, so an empty
    /// string passes.
    /// </summary>
    public string? ClientSharedKey
    {
        get => clientSharedKey;
        set => clientSharedKey = Deprecated("ClientSharedKey", value);
    }

    public string? GameVersion
    {
        get => gameVersion;
        set => gameVersion = Deprecated("GameVersion", value);
    }

    public string? GooglePublicKey
    {
        get => googlePublicKey;
        set => googlePublicKey = Deprecated("GooglePublicKey", value);
    }

    /// <summary>
    /// Becomes the folder between "/catalog/" and the file name in CatalogUrl. A null formats as
    /// empty text, so set this before reading the address.
    /// </summary>
    public string? WevraAppId
    {
        get => wevraAppId;
        set => wevraAppId = Deprecated("WevraAppId", value);
    }

    public string? DeveloperNamespace
    {
        get => developerNamespace;
        set => developerNamespace = Deprecated("DeveloperNamespace", value);
    }

    public string? FacebookAppId
    {
        get => facebookAppId;
        set => facebookAppId = Deprecated("FacebookAppId", value);
    }

    /// <summary>
    /// DetermineStore looks at this before the device platform: GooglePlay selects Google Play even
    /// on an Amazon device. Null skips the override; a value other than GooglePlay or Amazon logs a
    /// warning and also falls back to the platform. GameSku is built from the store name, so
    /// changing this changes the catalog file too.
    /// </summary>
    public AndroidStore? AndroidStoreOverride { get; set; }

    public WebStore? WebStoreOverride { get; set; }

    public bool DetectIrregularActivity { get; set; }

    /// <summary>
    /// GameSku joins this to the upper-cased store name with a hyphen. The label keeps its own
    /// case: "beta" on Google Play gives "GOOGLE_PLAY-beta" and the catalog file
    /// "GOOGLE_PLAY-beta.json", while null or empty gives plain "GOOGLE_PLAY".
    /// </summary>
    public string? GameSkuLabel { get; private set; }

    public bool IsMultiSku { get; private set; }

    public bool UseUniversalCatalog
    {
        get => useUniversalCatalog;
        set => useUniversalCatalog = Deprecated("UseUniversalCatalog", value);
    }

    public string? CachedCatalogFilePath
    {
        get => cachedCatalogFilePath;
        set => cachedCatalogFilePath = Deprecated("CachedCatalogFilePath", value);
    }

    public string? CachedCatalogPreferencesKey
    {
        get => cachedCatalogPreferencesKey;
        set => cachedCatalogPreferencesKey = Deprecated("CachedCatalogPreferencesKey", value);
    }

    /// <summary>
    /// The five Catalog settings from here to CatalogMaxRetryDelay can be assigned on the built
    /// object without a warning, unlike the similarly named StoreCatalog ones. Their setters do no
    /// range check, so the caller is responsible for usable timeouts, counts and multipliers.
    /// </summary>
    public TimeSpan CatalogTimeout { get; set; }

    public int CatalogMaxRetries { get; set; }

    public TimeSpan CatalogRetryInitialDelay { get; set; }

    public double CatalogRetryIntervalMultiplier { get; set; }

    public TimeSpan CatalogMaxRetryDelay { get; set; }

    public TimeSpan RefreshCatalogDelay
    {
        get => refreshCatalogDelay;
        set => refreshCatalogDelay = Deprecated("RefreshCatalogDelay", value);
    }

    public TimeSpan StoreInitTimeout { get; private set; }

    /// <summary>
    /// The count is a plain property although the delays and multiplier of the same group warn on
    /// assignment, so SetValues assigns this one through the property and those through their
    /// fields.
    /// </summary>
    public int StoreInitMaxRetries { get; set; }

    public TimeSpan StoreInitRetryInitialDelay
    {
        get => storeInitRetryInitialDelay;
        set => storeInitRetryInitialDelay = Deprecated("StoreInitRetryInitialDelay", value);
    }

    public double StoreInitRetryIntervalMultiplier
    {
        get => storeInitRetryIntervalMultiplier;
        set => storeInitRetryIntervalMultiplier = Deprecated("StoreInitRetryIntervalMultiplier", value);
    }

    public TimeSpan StoreInitMaxRetryDelay
    {
        get => storeInitMaxRetryDelay;
        set => storeInitMaxRetryDelay = Deprecated("StoreInitMaxRetryDelay", value);
    }

    public TimeSpan StoreFetchProductsTimeout { get; private set; }

    public int StoreCatalogMaxRetries
    {
        get => storeCatalogMaxRetries;
        set => storeCatalogMaxRetries = Deprecated("StoreCatalogMaxRetries", value);
    }

    public TimeSpan StoreCatalogRetryInitialDelay
    {
        get => storeCatalogRetryInitialDelay;
        set => storeCatalogRetryInitialDelay = Deprecated("StoreCatalogRetryInitialDelay", value);
    }

    public double StoreCatalogRetryIntervalMultiplier
    {
        get => storeCatalogRetryIntervalMultiplier;
        set => storeCatalogRetryIntervalMultiplier = Deprecated("StoreCatalogRetryIntervalMultiplier", value);
    }

    public TimeSpan StoreCatalogMaxRetryDelay
    {
        get => storeCatalogMaxRetryDelay;
        set => storeCatalogMaxRetryDelay = Deprecated("StoreCatalogMaxRetryDelay", value);
    }

    public TimeSpan StoreCatalogTimeout
    {
        get => storeCatalogTimeout;
        set => storeCatalogTimeout = Deprecated("StoreCatalogTimeout", value);
    }

    /// <summary>
    /// Transaction, CompleteTransaction, FetchUnconsumed and Consume each have their own count,
    /// initial delay, multiplier and delay cap. The groups are stored independently, so changing
    /// one leaves the other three as they were.
    /// </summary>
    public int TransactionMaxRetries { get; set; }

    public TimeSpan TransactionRetryInitialDelay { get; set; }

    public double TransactionRetryIntervalMultiplier { get; set; }

    public TimeSpan TransactionMaxRetryDelay { get; set; }

    public int CompleteTransactionMaxRetries { get; set; }

    public TimeSpan CompleteTransactionRetryInitialDelay { get; set; }

    public double CompleteTransactionRetryIntervalMultiplier { get; set; }

    public TimeSpan CompleteTransactionMaxRetryDelay { get; set; }

    public int FetchUnconsumedInitMaxRetries { get; set; }

    public TimeSpan FetchUnconsumedRetryInitialDelay { get; set; }

    public double FetchUnconsumedRetryIntervalMultiplier { get; set; }

    public TimeSpan FetchUnconsumedMaxRetryDelay { get; set; }

    public int ConsumeInitMaxRetries { get; set; }

    public TimeSpan ConsumeRetryInitialDelay { get; set; }

    public double ConsumeRetryIntervalMultiplier { get; set; }

    public TimeSpan ConsumeMaxRetryDelay { get; set; }

    public int SubscriptionIntroPricingEligibilityMaxRetry { get; set; }

    public TimeSpan SubscriptionIntroPricingEligibilityInitialDelay { get; set; }

    public double SubscriptionIntroPricingEligibilityIntervalMultiplier { get; set; }

    public TimeSpan SubscriptionIntroPricingEligibilityMaxRetryDelay { get; set; }

    public string? PassthroughDataRepositoryFileKey { get; set; }

    public string? PurchaseRequestsFileName { get; set; }

    public string? PurchaseRequestsPreferencesKey { get; set; }

    public string? InitialWebCurrency { get; set; }

    public string? InitialWebLocale { get; set; }

    public int MakeWebPurchaseMaxRetries { get; set; }

    public string? StaticFilesRootUrl { get; set; }

    public string? DirectPayIconUrl { get; set; }

    public bool IsEmailRequired { get; set; }

    public bool IsZipRequired { get; set; }

    public ThreadDispatcherBase? ThreadDispatcher { get; set; }

    public ISimulatorStoreController? SimulatorStoreController { get; set; }

    /// <summary>Settable on the built object only; the builder does not carry it.</summary>
    public string? StripeAppId { get; set; }

    /// <summary>
    /// Values are taken once, so giving the builder a new timeout or key afterwards does not reach
    /// this object. A setting added to the class needs a line here too, or it keeps its type's
    /// default, such as null, 0 or TimeSpan.Zero, whatever the builder holds. The builder must not
    /// be null, because its first property is read at once.
    /// </summary>
    private void SetValues(Builder builder)
    {
        // The lower-case targets are backing fields, chosen to bypass Deprecated; writing the
        // Environment property here would log a warning for a value that did come from the
        // builder. No assignment reads another setting, so the order of the lines is free.
        environment = builder.Environment;
        LocalEnvironmentIp = builder.LocalEnvironmentIp;
        clientSharedKey = builder.ClientSharedKey;
        gameVersion = builder.GameVersion;
        googlePublicKey = builder.GooglePublicKey;
        wevraAppId = builder.WevraAppId;
        developerNamespace = builder.DeveloperNamespace;
        facebookAppId = builder.FacebookAppId;
        AndroidStoreOverride = builder.AndroidStoreOverride;
        WebStoreOverride = builder.WebStoreOverride;
        DetectIrregularActivity = builder.DetectIrregularActivity;
        GameSkuLabel = builder.GameSkuLabel;
        IsMultiSku = builder.IsMultiSku;
        useUniversalCatalog = builder.UseUniversalCatalog;
        cachedCatalogFilePath = builder.CachedCatalogFilePath;
        cachedCatalogPreferencesKey = builder.CachedCatalogPreferencesKey;
        CatalogTimeout = builder.CatalogTimeout;
        CatalogMaxRetries = builder.CatalogMaxRetries;
        CatalogRetryInitialDelay = builder.CatalogRetryInitialDelay;
        CatalogRetryIntervalMultiplier = builder.CatalogRetryIntervalMultiplier;
        CatalogMaxRetryDelay = builder.CatalogMaxRetryDelay;
        refreshCatalogDelay = builder.RefreshCatalogDelay;
        StoreInitTimeout = builder.StoreInitTimeout;
        StoreInitMaxRetries = builder.StoreInitMaxRetries;
        storeInitRetryInitialDelay = builder.StoreInitRetryInitialDelay;
        storeInitRetryIntervalMultiplier = builder.StoreInitRetryIntervalMultiplier;
        storeInitMaxRetryDelay = builder.StoreInitMaxRetryDelay;
        StoreFetchProductsTimeout = builder.StoreFetchProductsTimeout;
        storeCatalogMaxRetries = builder.StoreCatalogMaxRetries;
        storeCatalogRetryInitialDelay = builder.StoreCatalogRetryInitialDelay;
        storeCatalogRetryIntervalMultiplier = builder.StoreCatalogRetryIntervalMultiplier;
        storeCatalogMaxRetryDelay = builder.StoreCatalogMaxRetryDelay;
        storeCatalogTimeout = builder.StoreCatalogTimeout;
        TransactionMaxRetries = builder.TransactionMaxRetries;
        TransactionRetryInitialDelay = builder.TransactionRetryInitialDelay;
        TransactionRetryIntervalMultiplier = builder.TransactionRetryIntervalMultiplier;
        TransactionMaxRetryDelay = builder.TransactionMaxRetryDelay;
        CompleteTransactionMaxRetries = builder.CompleteTransactionMaxRetries;
        CompleteTransactionRetryInitialDelay = builder.CompleteTransactionRetryInitialDelay;
        CompleteTransactionRetryIntervalMultiplier = builder.CompleteTransactionRetryIntervalMultiplier;
        CompleteTransactionMaxRetryDelay = builder.CompleteTransactionMaxRetryDelay;
        FetchUnconsumedInitMaxRetries = builder.FetchUnconsumedInitMaxRetries;
        FetchUnconsumedRetryInitialDelay = builder.FetchUnconsumedRetryInitialDelay;
        FetchUnconsumedRetryIntervalMultiplier = builder.FetchUnconsumedRetryIntervalMultiplier;
        FetchUnconsumedMaxRetryDelay = builder.FetchUnconsumedMaxRetryDelay;
        ConsumeInitMaxRetries = builder.ConsumeInitMaxRetries;
        ConsumeRetryInitialDelay = builder.ConsumeRetryInitialDelay;
        ConsumeRetryIntervalMultiplier = builder.ConsumeRetryIntervalMultiplier;
        ConsumeMaxRetryDelay = builder.ConsumeMaxRetryDelay;
        SubscriptionIntroPricingEligibilityMaxRetry = builder.SubscriptionIntroPricingEligibilityMaxRetry;
        SubscriptionIntroPricingEligibilityInitialDelay = builder.SubscriptionIntroPricingEligibilityInitialDelay;
        SubscriptionIntroPricingEligibilityIntervalMultiplier = builder.SubscriptionIntroPricingEligibilityIntervalMultiplier;
        SubscriptionIntroPricingEligibilityMaxRetryDelay = builder.SubscriptionIntroPricingEligibilityMaxRetryDelay;
        PassthroughDataRepositoryFileKey = builder.PassthroughDataRepositoryFileKey;
        PurchaseRequestsFileName = builder.PurchaseRequestsFileName;
        PurchaseRequestsPreferencesKey = builder.PurchaseRequestsPreferencesKey;
        InitialWebCurrency = builder.InitialWebCurrency;
        InitialWebLocale = builder.InitialWebLocale;
        MakeWebPurchaseMaxRetries = builder.MakeWebPurchaseMaxRetries;
        StaticFilesRootUrl = builder.StaticFilesRootUrl;
        DirectPayIconUrl = builder.DirectPayIconUrl;
        IsEmailRequired = builder.IsEmailRequired;
        IsZipRequired = builder.IsZipRequired;
        // The reference the builder returns is stored without cloning, so settings objects given
        // the same dispatcher share it.
        ThreadDispatcher = builder.ThreadDispatcher;
        SimulatorStoreController = builder.SimulatorStoreController;
    }

    /// <summary>
    /// T is inferred from the value, so one helper serves enum, string, bool, int, double and
    /// TimeSpan settings. It stores nothing itself: the calling setter must assign the result, or
    /// the new value is lost after the warning.
    /// </summary>
    private static T Deprecated<T>(string setting, T value)
    {
        // Only the setting's name is logged, not its value, which keeps ClientSharedKey out of
        // this message. The name is a literal at each call site, so renaming a property means
        // changing its text as well.
        Log<InAppPurchaseSettings>.Warn("Setting {0} directly is deprecated. Use the Builder instead.", setting);
        return value;
    }
}

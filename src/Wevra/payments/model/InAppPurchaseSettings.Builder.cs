/*
 * Collects the purchase settings in writable fields before they are turned into an
 * InAppPurchaseSettings. A caller starts from the defaults or from existing settings, changes the
 * fields it cares about and calls Build, which hands the whole builder to the settings'
 * constructor. A new setting therefore needs a field with a default here, a line in the copying
 * constructor and a matching read in the settings' constructor. The fields are not validated in
 * this class.
 */
using Wevra.Core.EngineUtil;

namespace Wevra.Payments.IAP;

public partial class InAppPurchaseSettings
{
    /// <summary>Every setting at its default when created; <see cref="Build"/> copies them into new settings.</summary>
    public class Builder
    {
        /// <summary>
        /// Inside this namespace the name means the payments enum, not System.Environment.
        /// </summary>
        public Environment Environment = Environment.Production;
        /// <summary>
        /// The loopback address, which points at the machine the code runs on.
        /// </summary>
        public string? LocalEnvironmentIp = "127.0.0.1";
        public string? ClientSharedKey = null;
        public string? GameVersion = null;
        public string? GooglePublicKey = null;
        public string? WevraAppId = null;
        public string? DeveloperNamespace = null;
        public string? FacebookAppId = null;
        /// <summary>
        /// Null stands for no override, which differs from GooglePlay, the enum's zero value; hence
        /// the nullable type.
        /// </summary>
        public AndroidStore? AndroidStoreOverride = null;
        public WebStore? WebStoreOverride = null;
        public bool DetectIrregularActivity = true;
        public string? GameSkuLabel = null;
        public bool IsMultiSku = false;
        public bool UseUniversalCatalog = false;
        /// <summary>
        /// Worked out anew for each builder, including one that copies existing settings and then
        /// overwrites it.
        /// </summary>
        public string? CachedCatalogFilePath = InAppPurchaseSettings.GetCachedCatalogDefaultPath();
        public string? CachedCatalogPreferencesKey = "IAPCatalogCache";
        /// <summary>
        /// The catalog settings come first. With a multiplier of 1.0 and a maximum equal to the
        /// initial delay, they describe a constant pause of one second between the three retries.
        /// </summary>
        public TimeSpan CatalogTimeout = TimeSpan.FromSeconds(10);
        public int CatalogMaxRetries = 3;
        public TimeSpan CatalogRetryInitialDelay = TimeSpan.FromSeconds(1);
        public double CatalogRetryIntervalMultiplier = 1.0;
        public TimeSpan CatalogMaxRetryDelay = TimeSpan.FromSeconds(1);
        public TimeSpan RefreshCatalogDelay = TimeSpan.FromMinutes(5);
        /// <summary>
        /// Store start-up has its own group. Taken as start, factor and cap, the delays run 1, 2, 4
        /// and so on up to 256 seconds, then stay at 300, since 512 would pass the five minutes.
        /// </summary>
        public TimeSpan StoreInitTimeout = TimeSpan.FromSeconds(15);
        /// <summary>
        /// About 2.1 billion, so in practice there is no limit and the maximum delay alone sets the
        /// pace.
        /// </summary>
        public int StoreInitMaxRetries = int.MaxValue;
        public TimeSpan StoreInitRetryInitialDelay = TimeSpan.FromSeconds(1);
        public double StoreInitRetryIntervalMultiplier = 2.0;
        public TimeSpan StoreInitMaxRetryDelay = TimeSpan.FromMinutes(5);
        public TimeSpan StoreFetchProductsTimeout = TimeSpan.FromSeconds(10);
        /// <summary>
        /// By these defaults the three retries wait 5, 10 and 20 seconds, so the one-minute cap
        /// matters only if the retry count or the delays are raised.
        /// </summary>
        public int StoreCatalogMaxRetries = 3;
        public TimeSpan StoreCatalogRetryInitialDelay = TimeSpan.FromSeconds(5);
        public double StoreCatalogRetryIntervalMultiplier = 2.0;
        public TimeSpan StoreCatalogMaxRetryDelay = TimeSpan.FromMinutes(1);
        public TimeSpan StoreCatalogTimeout = TimeSpan.FromSeconds(10);
        /// <summary>
        /// Starting at 60 seconds and doubling, the delays would be 60, 120 and 240 seconds and
        /// then stay at the 300-second cap for the rest of the hundred retries.
        /// </summary>
        public int TransactionMaxRetries = 100;
        public TimeSpan TransactionRetryInitialDelay = TimeSpan.FromSeconds(60);
        public double TransactionRetryIntervalMultiplier = 2.0;
        public TimeSpan TransactionMaxRetryDelay = TimeSpan.FromMinutes(5);
        public int CompleteTransactionMaxRetries = 10;
        /// <summary>
        /// Milliseconds, unlike the other initial delays. Doubling gives 60, 120, 240, 480 and 960
        /// ms; the next step, 1920, is held to the one-second cap.
        /// </summary>
        public TimeSpan CompleteTransactionRetryInitialDelay = TimeSpan.FromMilliseconds(60);
        public double CompleteTransactionRetryIntervalMultiplier = 2.0;
        public TimeSpan CompleteTransactionMaxRetryDelay = TimeSpan.FromSeconds(1);
        /// <summary>
        /// The same unlimited count, doubling and five-minute cap as for store start-up, but kept
        /// apart so that each can be tuned alone.
        /// </summary>
        public int FetchUnconsumedInitMaxRetries = int.MaxValue;
        public TimeSpan FetchUnconsumedRetryInitialDelay = TimeSpan.FromSeconds(1);
        public double FetchUnconsumedRetryIntervalMultiplier = 2.0;
        public TimeSpan FetchUnconsumedMaxRetryDelay = TimeSpan.FromMinutes(5);
        /// <summary>
        /// Also a copy of the start-up values; changing those fields does not change these.
        /// </summary>
        public int ConsumeInitMaxRetries = int.MaxValue;
        public TimeSpan ConsumeRetryInitialDelay = TimeSpan.FromSeconds(1);
        public double ConsumeRetryIntervalMultiplier = 2.0;
        public TimeSpan ConsumeMaxRetryDelay = TimeSpan.FromMinutes(5);
        /// <summary>
        /// Two retries at 5 and 10 seconds, so the last one just reaches the maximum delay.
        /// </summary>
        public int SubscriptionIntroPricingEligibilityMaxRetry = 2;
        public TimeSpan SubscriptionIntroPricingEligibilityInitialDelay = TimeSpan.FromSeconds(5);
        public double SubscriptionIntroPricingEligibilityIntervalMultiplier = 2.0;
        public TimeSpan SubscriptionIntroPricingEligibilityMaxRetryDelay = TimeSpan.FromSeconds(10);
        public string? PassthroughDataRepositoryFileKey = "passthrough_data_repository";
        public string? PurchaseRequestsFileName = "purchase_requests.json";
        public string? PurchaseRequestsPreferencesKey = "IAPPurchaseRequestsCache";
        public string? InitialWebCurrency = "USD";
        public string? InitialWebLocale = "en_US";
        public int MakeWebPurchaseMaxRetries = 3;
        public string? StaticFilesRootUrl = "";
        public string? DirectPayIconUrl = "";
        public bool IsEmailRequired = false;
        public bool IsZipRequired = false;
        public ThreadDispatcherBase? ThreadDispatcher = null;
        /// <summary>
        /// Each builder creates its own default controller, while copied settings bring along their
        /// existing one.
        /// </summary>
        public ISimulatorStoreController? SimulatorStoreController = new SimulatorStoreControllerDefault();

        /// <summary>
        /// Needs no body, since the field initializers set every default.
        /// </summary>
        public Builder()
        {
        }

        /// <summary>The defaults, then every setting of <paramref name="initialSettings"/> but the one the builder does not carry.</summary>
        public Builder(InAppPurchaseSettings? initialSettings)
        {
            // The field initializers have already run, so null settings leave a builder with all
            // defaults.
            if (initialSettings is null) return;
            // From here each value replaces its default, nulls included: settings with a null
            // cache path give a builder with a null path, not the default one. A setting missing
            // from this list would silently return to its default whenever settings are copied
            // through a builder.
            Environment = initialSettings.Environment;
            LocalEnvironmentIp = initialSettings.LocalEnvironmentIp;
            ClientSharedKey = initialSettings.ClientSharedKey;
            GameVersion = initialSettings.GameVersion;
            GooglePublicKey = initialSettings.GooglePublicKey;
            WevraAppId = initialSettings.WevraAppId;
            DeveloperNamespace = initialSettings.DeveloperNamespace;
            FacebookAppId = initialSettings.FacebookAppId;
            AndroidStoreOverride = initialSettings.AndroidStoreOverride;
            WebStoreOverride = initialSettings.WebStoreOverride;
            DetectIrregularActivity = initialSettings.DetectIrregularActivity;
            GameSkuLabel = initialSettings.GameSkuLabel;
            IsMultiSku = initialSettings.IsMultiSku;
            UseUniversalCatalog = initialSettings.UseUniversalCatalog;
            CachedCatalogFilePath = initialSettings.CachedCatalogFilePath;
            CachedCatalogPreferencesKey = initialSettings.CachedCatalogPreferencesKey;
            CatalogTimeout = initialSettings.CatalogTimeout;
            CatalogMaxRetries = initialSettings.CatalogMaxRetries;
            CatalogRetryInitialDelay = initialSettings.CatalogRetryInitialDelay;
            CatalogRetryIntervalMultiplier = initialSettings.CatalogRetryIntervalMultiplier;
            CatalogMaxRetryDelay = initialSettings.CatalogMaxRetryDelay;
            RefreshCatalogDelay = initialSettings.RefreshCatalogDelay;
            StoreInitTimeout = initialSettings.StoreInitTimeout;
            StoreInitMaxRetries = initialSettings.StoreInitMaxRetries;
            StoreInitRetryInitialDelay = initialSettings.StoreInitRetryInitialDelay;
            StoreInitRetryIntervalMultiplier = initialSettings.StoreInitRetryIntervalMultiplier;
            StoreInitMaxRetryDelay = initialSettings.StoreInitMaxRetryDelay;
            StoreFetchProductsTimeout = initialSettings.StoreFetchProductsTimeout;
            StoreCatalogMaxRetries = initialSettings.StoreCatalogMaxRetries;
            StoreCatalogRetryInitialDelay = initialSettings.StoreCatalogRetryInitialDelay;
            StoreCatalogRetryIntervalMultiplier = initialSettings.StoreCatalogRetryIntervalMultiplier;
            StoreCatalogMaxRetryDelay = initialSettings.StoreCatalogMaxRetryDelay;
            StoreCatalogTimeout = initialSettings.StoreCatalogTimeout;
            TransactionMaxRetries = initialSettings.TransactionMaxRetries;
            TransactionRetryInitialDelay = initialSettings.TransactionRetryInitialDelay;
            TransactionRetryIntervalMultiplier = initialSettings.TransactionRetryIntervalMultiplier;
            TransactionMaxRetryDelay = initialSettings.TransactionMaxRetryDelay;
            CompleteTransactionMaxRetries = initialSettings.CompleteTransactionMaxRetries;
            CompleteTransactionRetryInitialDelay = initialSettings.CompleteTransactionRetryInitialDelay;
            CompleteTransactionRetryIntervalMultiplier = initialSettings.CompleteTransactionRetryIntervalMultiplier;
            CompleteTransactionMaxRetryDelay = initialSettings.CompleteTransactionMaxRetryDelay;
            FetchUnconsumedInitMaxRetries = initialSettings.FetchUnconsumedInitMaxRetries;
            FetchUnconsumedRetryInitialDelay = initialSettings.FetchUnconsumedRetryInitialDelay;
            FetchUnconsumedRetryIntervalMultiplier = initialSettings.FetchUnconsumedRetryIntervalMultiplier;
            FetchUnconsumedMaxRetryDelay = initialSettings.FetchUnconsumedMaxRetryDelay;
            ConsumeInitMaxRetries = initialSettings.ConsumeInitMaxRetries;
            ConsumeRetryInitialDelay = initialSettings.ConsumeRetryInitialDelay;
            ConsumeRetryIntervalMultiplier = initialSettings.ConsumeRetryIntervalMultiplier;
            ConsumeMaxRetryDelay = initialSettings.ConsumeMaxRetryDelay;
            SubscriptionIntroPricingEligibilityMaxRetry = initialSettings.SubscriptionIntroPricingEligibilityMaxRetry;
            SubscriptionIntroPricingEligibilityInitialDelay = initialSettings.SubscriptionIntroPricingEligibilityInitialDelay;
            SubscriptionIntroPricingEligibilityIntervalMultiplier = initialSettings.SubscriptionIntroPricingEligibilityIntervalMultiplier;
            SubscriptionIntroPricingEligibilityMaxRetryDelay = initialSettings.SubscriptionIntroPricingEligibilityMaxRetryDelay;
            PassthroughDataRepositoryFileKey = initialSettings.PassthroughDataRepositoryFileKey;
            PurchaseRequestsFileName = initialSettings.PurchaseRequestsFileName;
            PurchaseRequestsPreferencesKey = initialSettings.PurchaseRequestsPreferencesKey;
            InitialWebCurrency = initialSettings.InitialWebCurrency;
            InitialWebLocale = initialSettings.InitialWebLocale;
            MakeWebPurchaseMaxRetries = initialSettings.MakeWebPurchaseMaxRetries;
            StaticFilesRootUrl = initialSettings.StaticFilesRootUrl;
            DirectPayIconUrl = initialSettings.DirectPayIconUrl;
            IsEmailRequired = initialSettings.IsEmailRequired;
            IsZipRequired = initialSettings.IsZipRequired;
            // This and the controller below are copied as references, so the old settings and
            // those built from this builder share the same objects.
            ThreadDispatcher = initialSettings.ThreadDispatcher;
            SimulatorStoreController = initialSettings.SimulatorStoreController;
        }

        /// <summary>
        /// Each call makes a new settings object from the fields as they stand, so a builder can be
        /// changed and used again.
        /// </summary>
        public InAppPurchaseSettings Build() => new(this);
    }
}

/*
 * Checks the settings that InAppPurchaseSettings.Builder produces: defaults, copying, setter
 * warnings, and the values derived from platform, store, environment and label. Most tests go
 * through Build, which lets a test change the builder before the settings are made. What the
 * device reports is set beforehand with OnPlatform or Device.Answer, and warnings are read back
 * through Lines. StaticAssetsHost is static and shared by all settings, so the test that sets it
 * must also clear it.
 */
using System.Reflection;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP;
using Environment = Wevra.Payments.IAP.Environment;
using FactPlatform = Wevra.Core.Platform.Platform;

namespace Wevra.Tests.Payments;

public sealed class InAppPurchaseSettingsTests : PaymentsTest
{
    /// <summary>
    /// Sets the app id first and runs the change afterwards, so a test can override it. The id "B"
    /// is the folder seen in the expected catalog addresses.
    /// </summary>
    private static InAppPurchaseSettings Build(Action<InAppPurchaseSettings.Builder>? change = null)
    {
        var builder = new InAppPurchaseSettings.Builder { WevraAppId = "B" };
        change?.Invoke(builder);
        return builder.Build();
    }

    [Fact]
    public void NewBuilder_HoldsTheDefaults()
    {
        // Given before the settings are built, because the path of the cached catalog is expected
        // to start with this folder.
        Device.Answer("PersistentDataPath", "/data/app");
        var s = new InAppPurchaseSettings.Builder().Build();

        Assert.Equal(Environment.Production, s.Environment);
        Assert.Equal("127.0.0.1", s.LocalEnvironmentIp);
        Assert.True(s.DetectIrregularActivity);
        Assert.Null(s.AndroidStoreOverride);
        // Path.Combine gives the separator of the system the test runs on.
        Assert.Equal(Path.Combine("/data/app", "IAP", "cachedCatalog.json"), s.CachedCatalogFilePath);
        Assert.Equal("IAPCatalogCache", s.CachedCatalogPreferencesKey);
        // Related values are compared as one tuple, so a failure shows the whole group. Here the
        // multiplier of 1.0 and the equal first and maximum delay keep the wait at one second.
        Assert.Equal((TimeSpan.FromSeconds(10), 3, TimeSpan.FromSeconds(1), 1.0, TimeSpan.FromSeconds(1)),
            (s.CatalogTimeout, s.CatalogMaxRetries, s.CatalogRetryInitialDelay, s.CatalogRetryIntervalMultiplier, s.CatalogMaxRetryDelay));
        Assert.Equal(TimeSpan.FromMinutes(5), s.RefreshCatalogDelay);
        // Store start-up differs from the catalog: practically unlimited retries, with a doubling
        // multiplier and a cap of five minutes.
        Assert.Equal((TimeSpan.FromSeconds(15), int.MaxValue, 2.0, TimeSpan.FromMinutes(5)),
            (s.StoreInitTimeout, s.StoreInitMaxRetries, s.StoreInitRetryIntervalMultiplier, s.StoreInitMaxRetryDelay));
        Assert.Equal((3, TimeSpan.FromSeconds(5), TimeSpan.FromMinutes(1)), (s.StoreCatalogMaxRetries, s.StoreCatalogRetryInitialDelay, s.StoreCatalogMaxRetryDelay));
        Assert.Equal((100, TimeSpan.FromSeconds(60), TimeSpan.FromMinutes(5)), (s.TransactionMaxRetries, s.TransactionRetryInitialDelay, s.TransactionMaxRetryDelay));
        Assert.Equal((10, TimeSpan.FromMilliseconds(60), TimeSpan.FromSeconds(1)),
            (s.CompleteTransactionMaxRetries, s.CompleteTransactionRetryInitialDelay, s.CompleteTransactionMaxRetryDelay));
        Assert.Equal((2, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(10)),
            (s.SubscriptionIntroPricingEligibilityMaxRetry, s.SubscriptionIntroPricingEligibilityInitialDelay, s.SubscriptionIntroPricingEligibilityMaxRetryDelay));
        Assert.Equal(("passthrough_data_repository", "purchase_requests.json", "IAPPurchaseRequestsCache"),
            (s.PassthroughDataRepositoryFileKey, s.PurchaseRequestsFileName, s.PurchaseRequestsPreferencesKey));
        Assert.Equal(("USD", "en_US", "", ""), (s.InitialWebCurrency, s.InitialWebLocale, s.StaticFilesRootUrl, s.DirectPayIconUrl));
        Assert.IsType<SimulatorStoreControllerDefault>(s.SimulatorStoreController);
        // Each builder must make its own simulator controller; a shared one would carry state from
        // one set of settings to another.
        Assert.NotSame(new InAppPurchaseSettings.Builder().SimulatorStoreController, new InAppPurchaseSettings.Builder().SimulatorStoreController);
    }

    [Fact]
    public void BuilderFromSettings_BuildsSettingsEqualFieldByField_ButTheStripeAppId()
    {
        var original = Build(b =>
        {
            b.Environment = Environment.Smoke3;
            b.GameSkuLabel = "label";
            b.IsMultiSku = true;
            b.AndroidStoreOverride = AndroidStore.Amazon;
            b.StoreInitTimeout = TimeSpan.FromSeconds(3);
            b.TransactionMaxRetries = 7;
            b.ClientSharedKey = "key";
        });
        // Set on the finished settings, not on the builder. It is the one value a copy does not
        // carry over.
        original.StripeAppId = "stripe";

        var copy = new InAppPurchaseSettings.Builder(original).Build();

        // Reflection picks up new public properties by itself, so one that the copying builder
        // forgets fails here, provided its value above differs from the default.
        foreach (var property in typeof(InAppPurchaseSettings).GetProperties(BindingFlags.Public | BindingFlags.Instance)
                     .Where(p => p.Name is not (nameof(InAppPurchaseSettings.StripeAppId))))
        {
            Assert.Equal(property.GetValue(original), property.GetValue(copy));
        }

        Assert.Null(copy.StripeAppId);
    }

    /// <summary>
    /// The flag says whether a direct set logs the deprecation message. The value is stored either
    /// way.
    /// </summary>
    [Theory]
    [InlineData(nameof(InAppPurchaseSettings.GameVersion), true)]
    [InlineData(nameof(InAppPurchaseSettings.Environment), true)]
    [InlineData(nameof(InAppPurchaseSettings.StoreCatalogTimeout), true)]
    [InlineData(nameof(InAppPurchaseSettings.RefreshCatalogDelay), true)]
    [InlineData(nameof(InAppPurchaseSettings.LocalEnvironmentIp), false)]
    [InlineData(nameof(InAppPurchaseSettings.TransactionMaxRetries), false)]
    public void Setters_OfBuilderSettings_WarnBeforeStoring(string setting, bool warns)
    {
        var settings = Build();
        var property = typeof(InAppPurchaseSettings).GetProperty(setting)!;
        // Chooses a test value by property type, with Environment as the last resort. A row for a
        // property of another type needs its own branch, or SetValue throws on the mismatch.
        var value = property.PropertyType == typeof(string) ? "x" : property.PropertyType == typeof(int) ? 5
            : property.PropertyType == typeof(TimeSpan) ? TimeSpan.FromSeconds(2) : (object)Environment.Staging;

        property.SetValue(settings, value);

        Assert.Equal(value, property.GetValue(settings));
        var expected = "Setting " + setting + " directly is deprecated. Use the Builder instead.";
        Assert.Equal(warns, Lines(LogLevel.Warn).Contains(expected));
    }

    [Fact]
    public void SettingsWithoutSetters_AreReadOnly()
    {
        foreach (var name in new[] { "GameSkuLabel", "IsMultiSku", "StoreInitTimeout", "StoreFetchProductsTimeout" })
        {
            // GetSetMethod without an argument finds public setters only, so a private setter
            // would still pass.
            Assert.Null(typeof(InAppPurchaseSettings).GetProperty(name)!.GetSetMethod());
        }
    }

    /// <summary>
    /// Without an override the device decides, and an unknown platform counts as Google Play. The
    /// last two rows set an override against the device, and the override wins both times.
    /// </summary>
    [Theory]
    [InlineData(FactPlatform.Amazon, null, Store.Amazon, "amazon", "AMAZON.json")]
    [InlineData(FactPlatform.Android, null, Store.GooglePlay, "google_play", "GOOGLE_PLAY.json")]
    [InlineData(FactPlatform.Unknown, null, Store.GooglePlay, "google_play", "GOOGLE_PLAY.json")]
    [InlineData(FactPlatform.Android, AndroidStore.Amazon, Store.Amazon, "amazon", "AMAZON.json")]
    [InlineData(FactPlatform.Amazon, AndroidStore.GooglePlay, Store.GooglePlay, "google_play", "GOOGLE_PLAY.json")]
    public void StoreChoice_FollowsTheOverrideThenTheDevice(FactPlatform platform, AndroidStore? storeOverride, Store store, string name, string file)
    {
        OnPlatform(platform);
        var settings = Build(b => b.AndroidStoreOverride = storeOverride);

        Assert.Equal((store, name, file, true), (settings.Store, settings.ActiveStoreName, settings.CatalogFile, settings.IsActiveStoreMobile));
        // A valid override must pass without a warning, even when it contradicts the device.
        Assert.Empty(Lines(LogLevel.Warn));
    }

    [Fact]
    public void InvalidOverride_Warns_AndTheDeviceDecides()
    {
        OnPlatform(FactPlatform.Amazon);
        // 5 is no declared member of the enum. The device is Amazon because Google Play is also
        // the answer for an unknown platform and would not prove that the device was asked.
        var settings = Build(b => b.AndroidStoreOverride = (AndroidStore)5);

        Assert.Equal(Store.Amazon, settings.DetermineStore());
        Assert.Contains("An AndroidStoreOverride value of 5 is not valid for the Android platform.", Lines(LogLevel.Warn));
    }

    /// <summary>
    /// Uses fixed stores because the platform and override cases above lead only to Amazon and
    /// Google Play.
    /// </summary>
    [Theory]
    [InlineData(Store.Apple, true)]
    [InlineData(Store.Facebook, false)]
    [InlineData(Store.Microsoft, true)]
    [InlineData(Store.Simulator, true)]
    [InlineData(Store.Stripe, false)]
    public void IsActiveStoreMobile_ByStore(Store store, bool mobile)
    {
        Assert.Equal(mobile, new FixedStoreSettings(store).IsActiveStoreMobile);
    }

    [Fact]
    public void UndeclaredStore_IsMobileWithAnError_AndHasNoName()
    {
        // The two properties treat an undeclared store differently: the mobile check logs an error
        // and answers true, while the name has no fallback and throws.
        var settings = new FixedStoreSettings((Store)9);

        Assert.True(settings.IsActiveStoreMobile);
        Assert.Contains("Store - 9 needs it's type declared", Lines(LogLevel.Error));
        Assert.Throws<NotImplementedException>(() => settings.ActiveStoreName);
    }

    /// <summary>
    /// Amazon gives "android" and Android gives "Android", so a comparison of this value has to
    /// mind the case.
    /// </summary>
    [Theory]
    [InlineData(FactPlatform.Amazon, "android")]
    [InlineData(FactPlatform.Android, "Android")]
    [InlineData(FactPlatform.Editor, "Editor")]
    public void GetOS_NamesThePlatform_AmazonInLowerCase(FactPlatform platform, string os)
    {
        OnPlatform(platform);
        Assert.Equal(os, Build().GetOS());
    }

    [Theory]
    [InlineData(Environment.Production, "10.0.0.5", "label", "https://assets.test/catalog/B/GOOGLE_PLAY-label.json")]
    [InlineData(Environment.Staging, "10.0.0.5", "", "https://assets.test/staging/catalog/B/GOOGLE_PLAY.json")]
    [InlineData(Environment.Smoke, "10.0.0.5", null, "https://assets.test/smoke/catalog/B/GOOGLE_PLAY.json")]
    [InlineData(Environment.Smoke3, "10.0.0.5", null, "https://assets.test/smoke/catalog/B/GOOGLE_PLAY.json")]
    [InlineData(Environment.Local, "10.0.0.5", null, "https://10.0.0.5/iap/catalog/B/GOOGLE_PLAY.json")]
    [InlineData(Environment.Local, "", null, "https://assets.test/catalog/B/GOOGLE_PLAY.json")]
    public void CatalogUrl_IsBuiltFromEnvironmentAddressAndSku(Environment environment, string address, string? label, string url)
    {
        InAppPurchaseSettings.StaticAssetsHost = "assets.test";
        try
        {
            var settings = Build(b => (b.Environment, b.LocalEnvironmentIp, b.GameSkuLabel) = (environment, address, label));
            Assert.Equal(url, settings.CatalogUrl);
        }
        finally
        {
            // Runs even when the assertion fails, so that the static host does not leak into other
            // tests.
            InAppPurchaseSettings.StaticAssetsHost = string.Empty;
        }
    }

    [Fact]
    public void AmazonStagingLabelledCatalog_UsesTheAmazonSku()
    {
        OnPlatform(FactPlatform.Amazon);
        var settings = Build(b => (b.Environment, b.GameSkuLabel) = (Environment.Staging, "label"));

        Assert.Equal("AMAZON-label", settings.GameSku);
        // Only the end is compared, because this test does not set the host.
        Assert.EndsWith("/staging/catalog/B/AMAZON-label.json", settings.CatalogUrl, StringComparison.Ordinal);
    }

    /// <summary>
    /// A null version or a null key is enough to make the settings invalid.
    /// </summary>
    [Theory]
    [InlineData("1.0", "", true)]
    [InlineData("1.0", null, false)]
    [InlineData(null, "key", false)]
    public void IsValid_NeedsGameVersionAndSharedKey(string? version, string? key, bool valid)
    {
        Assert.Equal(valid, Build(b => (b.GameVersion, b.ClientSharedKey) = (version, key)).IsValid());
    }

    /// <summary>
    /// Replaces the choice of store, so a test can use any value, even an undeclared one, without
    /// preparing a platform. It works because the properties under test get their store from
    /// DetermineStore.
    /// </summary>
    private sealed class FixedStoreSettings(Store store) : InAppPurchaseSettings(new Builder())
    {
        public override Store DetermineStore() => store;
    }
}

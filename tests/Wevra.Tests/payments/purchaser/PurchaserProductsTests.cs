/*
 * Checks how the purchaser builds and refreshes its product list by joining the backend's catalog
 * with the products the store reports. Making a purchaser already runs one fetch, so the tests
 * script Catalog and the store's Products before Make, and the numbers of fetches they expect
 * include that first one. A failing catalog or store must leave the data already held in use, and
 * refreshes and retries run on the test clock. The last tests change the web currency and locale,
 * which is accepted for a web store and refused for a mobile one.
 */
using System.Collections.ObjectModel;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Wevra.Tests.Core.Tasks;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments.Purchasing;

public sealed class PurchaserProductsTests : PurchaserTest
{
    /// <summary>
    /// The time given to a catalog in these tests. Finding it again on the purchaser or in the
    /// cache shows that the catalog's own time was kept and not replaced by the time of a fetch.
    /// </summary>
    private static readonly DateTime Stamp = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    [Fact]
    public void Fetch_JoinsTheCatalogWithTheStoresProducts_AndASecondCallSharesIt()
    {
        // Keeps the first fetch, started by Make, unfinished until SetResult, so that the call to
        // FetchProducts finds it still running and joins it.
        var download = new TaskCompletionSource<FetchCatalogProductsResult>();
        Catalog.Answer = () => download.Task;
        // The store reports com.coins twice and a product the catalog does not have. The first
        // com.coins wins, so its price is $1.49 and not $9, the duplicate costs a warning, and
        // "other" is left out of the result.
        ScriptedStoreInUse.Products = _ => Task.FromResult(new FetchStoreProductsResult(
            new ReadOnlyCollection<StoreProduct>([StoreProductOf("com.coins"), StoreProductOf("com.coins", "$9"), StoreProductOf("other")]), null));
        var purchaser = Make();
        var updates = new List<CatalogEventArgs>();
        purchaser.CatalogUpdated += (_, e) => updates.Add(e);

        var again = purchaser.FetchProducts();
        download.SetResult(new FetchCatalogProductsResult([Product("coins", "com.coins"), Product("gems", "com.gems")], Stamp));

        Assert.Equal(1, Catalog.Fetches);
        var result = Finished.ValueOf(again);
        Assert.True(result.IsSuccessful);
        Assert.Equal(["com.coins", "com.gems"], result.PurchasableItems!.Select(i => i.ProductId));
        Assert.Equal(("$1.49", "EUR"), (result.PurchasableItems![0].DisplayPrice, result.PurchasableItems[0].Currency));
        // A catalog product the store does not know stays in the list, without store data.
        Assert.Null(result.PurchasableItems[1].StoreInfo);
        Assert.Equal(["com.coins", "com.gems"], Assert.Single(ScriptedStoreInUse.ProductQueries));
        Assert.Contains("Items should not have the same product_id. Your game is incorrectly configured with the item com.coins. code=duplicate_store_products",
            Lines(LogLevel.Warn));
        Assert.Contains($"get_products/succeed/2/1/1@{purchaser.SessionId}", Counts);
        Assert.Equal(2, Assert.Single(updates).NewPurchasableItems!.Count);
        // The joined list is also written to the cache, under the catalog's time.
        Assert.Equal(["com.coins", "com.gems"], Cache.Load().SuccessValue.Items.Select(i => i.ProductId));
        Assert.Equal((Stamp, Stamp), (purchaser.CatalogTimestamp, Cache.Load().SuccessValue.CatalogTimestamp));
    }

    /// <summary>
    /// Each row gives the outcome of the download, the count it must leave and the level of its log
    /// line. InvalidDigest is logged as an error, the other outcomes as warnings.
    /// </summary>
    public static TheoryData<string, string, LogLevel> CatalogFailures => new()
    {
        { "faulted", "get_products/failed/catalog_products_exception/down/", LogLevel.Warn },
        { "canceled", "get_products/failed/catalog_products_canceled//", LogLevel.Warn },
        { "RequestFailed", "get_products/failed/catalog_products_not_found/RequestFailed/", LogLevel.Warn },
        { "InvalidDigest", "get_products/failed/catalog_products_not_found/InvalidDigest/", LogLevel.Error },
    };

    [Theory]
    [MemberData(nameof(CatalogFailures))]
    public void CatalogFailure_FallsBackToTheCatalogDataHeld_KeepingItsTime(string outcome, string count, LogLevel level)
    {
        // "bare" is built from a product id alone and has no catalog data, so the fallback leaves
        // it out and com.coins is the one item that remains.
        var held = new CachedCatalog([new PurchasableItem(Product("coins", "com.coins"), null), new PurchasableItem("bare") { ProductCode = "bare" }], Stamp);
        Catalog.Answer = outcome switch
        {
            "faulted" => () => Task.FromException<FetchCatalogProductsResult>(new InvalidOperationException("down")),
            "canceled" => () => Task.FromCanceled<FetchCatalogProductsResult>(new CancellationToken(true)),
            _ => () => Task.FromResult(new FetchCatalogProductsResult(Enum.Parse<FetchCatalogProductsError>(outcome), "catalog refused")),
        };

        var purchaser = Make(initial: held);

        Assert.Equal(["com.coins"], purchaser.PurchasableItems!.Select(i => i.ProductId));
        // A failed refresh must not make old data look new, so the cached time is still the one of
        // the catalog held.
        Assert.Equal(Stamp, Cache.Load().SuccessValue.CatalogTimestamp);
        Assert.Contains(count + "@" + purchaser.SessionId, Counts);
        // The faulted and cancelled downloads carry no "catalog refused" message and end here.
        // RequestFailed also ends in "ed" but does carry it, so it is excluded by name.
        if (outcome.EndsWith("ed", StringComparison.Ordinal) && outcome != "RequestFailed") return;
        Assert.Contains("[RefreshCatlaog]catalog refused", Capture.Lines.Where(l => l.Level == level).Select(l => l.Message));
    }

    public static TheoryData<string, string> StoreFailures => new()
    {
        { "faulted", "get_products/failed/store_products_exception/x/" },
        { "canceled", "get_products/failed/store_products_canceled//" },
        { "failed", "get_products/failed/store_products_not_found/CouldNotReachStore/" },
    };

    [Theory]
    [MemberData(nameof(StoreFailures))]
    public void StoreFailure_KeepsTheStoreDataHeld(string outcome, string count)
    {
        // Make's own fetch uses this working answer, which gives the purchaser store data to hold.
        // The answer is replaced by a failing one before the second fetch.
        ScriptedStoreInUse.Products = _ => Task.FromResult(new FetchStoreProductsResult(new ReadOnlyCollection<StoreProduct>([StoreProductOf("com.coins")]), null));
        Catalog.Returns(Product("coins", "com.coins"), Product("gems", "com.gems"));
        // Without retries the failure is final at once, and the fetch finishes without the clock
        // being moved.
        var purchaser = Make(SettingsFor(Store.Simulator, b => b.StoreCatalogMaxRetries = 0));
        ScriptedStoreInUse.Products = outcome switch
        {
            "faulted" => _ => Task.FromException<FetchStoreProductsResult>(new InvalidOperationException("x")),
            "canceled" => _ => Task.FromCanceled<FetchStoreProductsResult>(new CancellationToken(true)),
            _ => _ => Task.FromResult(new FetchStoreProductsResult(FetchStoreProductsError.CouldNotReachStore, "store away")),
        };

        var result = Finished.ValueOf(purchaser.FetchProducts());

        Assert.True(result.IsSuccessful);
        // The price comes from the first fetch. The second still succeeds, because a missing store
        // answer is no reason to drop the catalog.
        Assert.Equal("$1.49", result.PurchasableItems![0].DisplayPrice);
        Assert.Contains(count + "@" + purchaser.SessionId, Counts);
        // Both fetches count a success, so the last one is the one under test.
        Assert.Equal($"get_products/succeed/2/0/1@{purchaser.SessionId}", Counts.Last(c => c.Contains("succeed", StringComparison.Ordinal)));
        if (outcome == "failed") Assert.Contains("store away", Lines(LogLevel.Warn));
    }

    [Fact]
    public void StoreProducts_AreRetriedOnTheClock()
    {
        Catalog.Returns(Product("coins", "com.coins"));
        ScriptedStoreInUse.Products = _ => Task.FromResult(new FetchStoreProductsResult(FetchStoreProductsError.InvalidResponse, "bad"));
        var purchaser = Make();

        // One query is made at once and one after each wait of 5, 10 and 20 seconds, which makes
        // four queries in 35 seconds.
        Clock.Advance(TimeSpan.FromSeconds(5 + 10 + 20));

        Assert.Equal(4, ScriptedStoreInUse.ProductQueries.Count);
        Assert.Contains($"get_products/failed/store_products_not_found/InvalidResponse/@{purchaser.SessionId}", Counts);
        Assert.Contains("bad", Lines(LogLevel.Error));
    }

    /// <summary>
    /// The fetches add up like this: one by Make, one at five minutes, one by hand right after it,
    /// one at ten minutes. The hand-started fetch cancels the pending wait and begins a new one; if
    /// the old wait stayed, two refreshes would fall due at ten minutes.
    /// </summary>
    [Fact]
    public void Catalog_IsRefreshedEveryFiveMinutes_AndAHandStartedFetchCancelsTheWait()
    {
        Catalog.Returns(Product("coins", "com.coins"));
        var purchaser = Make();
        Assert.Equal(1, Catalog.Fetches);

        // Stops one millisecond short, so the next advance shows that the refresh comes at five
        // minutes and not earlier.
        Clock.Advance(TimeSpan.FromMinutes(5) - TimeSpan.FromMilliseconds(1));
        Assert.Equal(1, Catalog.Fetches);
        Clock.Advance(TimeSpan.FromMilliseconds(1));
        Assert.Equal(2, Catalog.Fetches);
        Assert.Contains("Refreshing catalog after 300000ms.", Lines(LogLevel.Info));

        purchaser.FetchProducts();
        Assert.Equal(3, Catalog.Fetches);
        Assert.Contains("Canceling future request to refresh the catalog -- we are updating now.", Lines(LogLevel.Info));
        Assert.Contains(Lines(LogLevel.Info), l => l.StartsWith("Delay ended for refresh catalog #", StringComparison.Ordinal) && l.EndsWith("canceled: True", StringComparison.Ordinal));
        Clock.Advance(TimeSpan.FromMinutes(5));
        Assert.Equal(4, Catalog.Fetches);

        purchaser.Dispose();
        // Two whole refresh periods pass without a fetch, so Dispose ended the wait too.
        Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(4, Catalog.Fetches);
        var refused = Finished.ValueOf(purchaser.FetchProducts());
        Assert.Equal((FetchProductsError.NotInitialized, "Unable to Fetch Producted. IAP SDK was Disposed."), (refused.ErrorValue, refused.ErrorInfo!.Message));
    }

    /// <summary>
    /// A refusal leaves the currency at USD and the fetches at the one made by Make. An accepted
    /// change fetches the catalog again, as the products have to be asked for in the new currency.
    /// </summary>
    [Theory]
    [InlineData(Store.Simulator, "EUR", "Unable to update the Locale for Mobile Stores. code=iap_update_web_currency_unsupported")]
    [InlineData(Store.Facebook, "", "Unable to update the Web Store's Currency. code=iap_update_web_currency_null_or_empty")]
    [InlineData(Store.Facebook, "EUR", null)]
    public void WebCurrency_ChangesOnlyForWebStores_AndRefetches(Store store, string currency, string? refusal)
    {
        Catalog.Returns(Product("coins", "com.coins"));
        var purchaser = Make(SettingsFor(store));

        var result = Finished.ValueOf(purchaser.UpdateWebCurrency(currency));

        Assert.Equal(refusal is null ? "EUR" : "USD", purchaser.WebCurrency);
        Assert.Equal(refusal is null ? 2 : 1, Catalog.Fetches);
        if (refusal is null) return;
        Assert.Equal(FetchProductsError.FetchCatalogFailed, result.ErrorValue);
        Assert.EndsWith(refusal, result.ErrorInfo!.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Follows the same rule as the currency: a mobile store and a missing value are refused, and
    /// the locale stays en_US.
    /// </summary>
    [Theory]
    [InlineData(Store.Simulator, "fr_FR", "Unable to update the Locale for Mobile Stores. code=iap_update_web_locale_unsupported")]
    [InlineData(Store.Facebook, null, "Unable to update the Web Store's Locale. code=iap_update_web_locale_null_or_empty")]
    [InlineData(Store.Facebook, "fr_FR", null)]
    public void WebLocale_ChangesOnlyForWebStores(Store store, string? locale, string? refusal)
    {
        var purchaser = Make(SettingsFor(store));

        // The null row goes past the non-nullable parameter on purpose, to reach the check for a
        // missing locale.
        var result = Finished.ValueOf(purchaser.UpdateWebLocale(locale!));

        Assert.Equal(refusal is null ? "fr_FR" : "en_US", purchaser.WebLocale);
        if (refusal is not null) Assert.EndsWith(refusal, result.ErrorInfo!.Message, StringComparison.Ordinal);
    }
}

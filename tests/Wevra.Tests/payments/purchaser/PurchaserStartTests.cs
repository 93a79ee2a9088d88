/*
 * Checks how a purchaser comes up: which catalog it starts with, how its store is started and
 * retried, which store adapter it takes, and how introductory pricing eligibility is asked for.
 * Creating the purchaser already sets the start-up going, so a test scripts the cache, packaged
 * resources, catalog service, store or backend client first and calls Make or
 * CreateWithCatalogFromFile afterwards. Time moves when the test advances the manual clock, which
 * is what drives retries and timeouts. Results are then read from the purchaser, the scripted
 * store's counters, the recorded counts and the captured log lines.
 */
using System.Collections.ObjectModel;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Wevra.Tests.Core.Tasks;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments.Purchasing;

/// <summary>
/// The test framework builds a new instance for each case, so the base constructor gives each one
/// its own data folder, cache file and scripted store, and no catalog saved by one case is found by
/// the next.
/// </summary>
public sealed class PurchaserStartTests : PurchaserTest
{
    /// <summary>
    /// Just the order of the two dates matters: Early lies before Late, and the catalog choice
    /// compares them.
    /// </summary>
    private static readonly DateTime Early = new(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc);
    private static readonly DateTime Late = new(2026, 6, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>
    /// Columns are the cached timestamp, the initial timestamp, the expected count and the catalog
    /// that wins. The initial catalog replaces a cached one when it is strictly newer: Early
    /// against Late picks the initial, while Early against Early keeps the cached one. A null date
    /// means that this catalog does not exist.
    /// </summary>
    public static TheoryData<DateTime?, DateTime?, string, string> Choices => new()
    {
        { null, Early, "initial_catalog/load/default_only/" + Early.ToString("G", System.Globalization.CultureInfo.InvariantCulture) + "/", "initial" },
        { null, null, "initial_catalog/load/no_catalog//", "none" },
        { Early, Late, "initial_catalog/load/default_selected/" + Text(Late) + "/" + Text(Early), "initial" },
        { Early, Early, "initial_catalog/load/cached_selected/" + Text(Early) + "/" + Text(Early), "cached" },
        { Late, Early, "initial_catalog/load/cached_selected/" + Text(Early) + "/" + Text(Late), "cached" },
        { Early, null, "initial_catalog/load/cached_selected/<none>/" + Text(Early), "cached" },
    };

    [Theory]
    [MemberData(nameof(Choices))]
    public void StartUp_ChoosesBetweenTheCachedAndThePackagedCatalog(DateTime? cached, DateTime? initial, string count, string used)
    {
        // The cache has to be filled before Make, because the purchaser reads it while it is being
        // constructed.
        if (cached is { } cachedAt) Assert.True(Cache.Save(CatalogOf(cachedAt, "cached.item")).IsSuccessful);
        // A download that stays pending cannot replace the items, so the assertions below see the
        // start-up choice alone.
        Catalog.Hold();

        var purchaser = Make(initial: initial is { } at ? CatalogOf(at, "initial.item") : null);

        Assert.Contains(count + "@" + purchaser.SessionId, Counts);
        var expected = used switch { "initial" => ["initial.item"], "cached" => new[] { "cached.item" }, _ => [] };
        Assert.Equal(expected, purchaser.PurchasableItems!.Select(i => i.ProductId));
        // With neither catalog present the timestamp is DateTime.MinValue rather than null.
        Assert.Equal(used == "none" ? DateTime.MinValue : used == "initial" ? initial : cached, purchaser.CatalogTimestamp);
        // A missing cache file is ordinary and gives exactly one Info line; when a cached catalog
        // was saved, no such line may appear at any level.
        Assert.Equal(cached is null ? [LogLevel.Info] : [], Capture.Lines.Where(l => l.Message.StartsWith("Could not load catalog from the cache", StringComparison.Ordinal))
            .Select(l => l.Level));
        Assert.Equal(used == "none", Lines(LogLevel.Warn).Any(l => l.StartsWith("Starting IAP with no initial catalog.", StringComparison.Ordinal)));
        // The cache must end up holding the winner. In the Early and Late case the file first held
        // cached.item and afterwards reads back as initial.item; with no catalog it reads back
        // without items.
        Assert.Equal(expected, Cache.Load().SuccessValue.Items.Select(i => i.ProductId));
        Assert.StartsWith("s-", purchaser.SessionId, StringComparison.Ordinal);
        // The prefix checked above takes 2 of the 38 characters, leaving 36 for the part that
        // follows it.
        Assert.Equal(38, purchaser.SessionId!.Length);
        // The started count must come before any catalog count, so it has to be the first one
        // recorded.
        Assert.Equal($"initialize/started/2.5.0/1.0/@{purchaser.SessionId}", Counts.First());
    }

    [Fact]
    public void CacheWithoutItems_IsUnusable_AndAnInitialCatalogOfAbsentItemsToo()
    {
        // Saving an empty catalog succeeds; it is the later load that refuses it, this time with a
        // warning instead of the Info line of a missing file.
        Assert.True(Cache.Save(new CachedCatalog(new List<PurchasableItem>(), Late)).IsSuccessful);

        // A list whose single entry is null has a length of one but yields no usable item, so it
        // counts as no catalog at all.
        var purchaser = Make(initial: new CachedCatalog(new PurchasableItem[] { null! }, Late));

        Assert.Contains(Lines(LogLevel.Warn), l => l.StartsWith("Could not load catalog from the cache, using the initial catalog instead.  Error: [Items=", StringComparison.Ordinal));
        Assert.Contains($"initial_catalog/load/no_catalog//@{purchaser.SessionId}", Counts);
        Assert.Empty(purchaser.PurchasableItems!);
    }

    [Fact]
    public void PackagedCatalog_IsReadFromTheResourcesOfTheStore()
    {
        // The resource must be registered before creation, which looks it up by folder and store
        // name. The folder argument is null below, and the lookup then uses IAP.
        Package("IAP/SIMULATOR", CatalogJson(1700000000, "com.game.coins", "com.game.gems"));
        Catalog.Hold();

        var purchaser = InAppPurchaser.CreateWithCatalogFromFile(Catalog, Service, Track, SettingsFor(Store.Simulator), Cache, null, null, null);
        Made.Add(purchaser);

        Assert.Equal(["com.game.coins", "com.game.gems"], purchaser.PurchasableItems!.Select(i => i.ProductId));
        // The catalog's date is the generatedTimestamp written into the file, converted from its
        // number, not the time of loading.
        Assert.Equal(TimeUtil.TimestampToDateTime(1700000000L), purchaser.CatalogTimestamp);
        Assert.Contains(Lines(LogLevel.Info), l => l.StartsWith("Loaded catalog at IAP/SIMULATOR with contents: {", StringComparison.Ordinal));
        Assert.Contains("Found 2 items in the initial catalog JSON.", Lines(LogLevel.Info));
        Assert.Contains(Counts, c => c.StartsWith("initial_catalog/load/default_only/", StringComparison.Ordinal));
    }

    /// <summary>
    /// The cases fail at successive stages: no resource, an empty resource, a text without digest
    /// or timestamp, and a correctly signed text whose billing period has a duration but no unit.
    /// The last one shows that a valid signature does not spare the entries from being checked.
    /// Warnings are compared by their beginning.
    /// </summary>
    public static TheoryData<string?, string> UnusablePackagedCatalogs => new()
    {
        { null, "Could not load catalog at Games/SIMULATOR - no such file." },
        { "", "Could not load catalog at Games/SIMULATOR - file present, but empty." },
        { "{\"catalog\":[]}", "[CreateWithCatalogJSON]" },
        {
            SignedCatalog(1700000000, "[{\"product_code\":\"c\",\"product_id\":\"p\",\"usd_amount\":0.5,\"name\":\"c\",\"billing_period\":{\"duration\":1}}]"),
            "[CreateWithCatalogJSON]Could not read the catalog: The unit of time"
        },
    };

    [Theory]
    [MemberData(nameof(UnusablePackagedCatalogs))]
    public void MissingEmptyOrUnreadablePackagedCatalog_StartsWithoutOne(string? text, string warning)
    {
        // Null registers nothing, which is the missing file case; an empty text still registers a
        // resource.
        if (text is not null) Package("Games/SIMULATOR", text);

        var purchaser = InAppPurchaser.CreateWithCatalogFromFile(Catalog, Service, Track, SettingsFor(Store.Simulator), Cache, null, "Games", null);
        Made.Add(purchaser);

        Assert.Contains(Lines(LogLevel.Warn), l => l.StartsWith(warning, StringComparison.Ordinal));
        Assert.Contains($"initial_catalog/load/no_catalog//@{purchaser.SessionId}", Counts);
    }

    [Fact]
    public void Population_SkipsAbsentAndRepeatedItems_AndAThrowingListenerStopsTheLaterOnes()
    {
        // Traced in order: coins/com.coins is kept, null is skipped, coins/com.other repeats a
        // code, gems/com.coins repeats an ID, and gems/com.gems is kept. The last one passes
        // because a skipped entry does not reserve its code, so gems was still free.
        var items = new List<PurchasableItem>
        {
            new(Product("coins", "com.coins"), null), null!, new(Product("coins", "com.other"), null), new(Product("gems", "com.coins"), null),
            new(Product("gems", "com.gems"), null),
        };

        var purchaser = Make(initial: new CachedCatalog(items, Late));

        Assert.Equal(["com.coins", "com.gems"], purchaser.PurchasableItems!.Select(i => i.ProductId));
        // The keys are product codes, not product IDs, and the assertion below requires both
        // property names to return the same dictionary instance.
        Assert.Equal(["coins", "gems"], purchaser.PurchasableItemsById!.Keys.Order());
        Assert.Same(purchaser.PurchasableItemsByProductCode, purchaser.PurchasableItemsById);
        Assert.Contains("Initial catalog contains Null item! Skipping.", Lines(LogLevel.Warn));
        Assert.Contains(Lines(LogLevel.Warn), l => l.Contains("same product code: coins.", StringComparison.Ordinal));
        Assert.Contains("Initial catalog contains multiple items with the same product ID: com.coins.  Skipping all but the first.", Lines(LogLevel.Warn));
        Assert.Contains($"catalog_cache/save/True//@{purchaser.SessionId}", Counts);

        var heard = new List<string>();
        // Subscribing after construction means that the listeners hear the fetch below and not the
        // initial population.
        purchaser.CatalogUpdated += (_, e) => heard.Add("first " + e.NewPurchasableItems!.Count);
        purchaser.CatalogUpdated += (_, _) => throw new InvalidOperationException("listener broke");
        purchaser.CatalogUpdated += (_, _) => heard.Add("third");
        // The answer is an already completed task with one product, hence "first 1". Nothing is
        // awaited, so the test relies on the update having run when FetchProducts returns.
        Catalog.Returns(Product("c1", "p1"));
        purchaser.FetchProducts();

        // The exception ends the round before the third listener, yet it is logged and does not
        // reach the caller of FetchProducts.
        Assert.Equal(["first 1"], heard);
        Assert.Contains("Exception in catalog updated event listener.", Lines(LogLevel.Error));
    }

    [Fact]
    public void StoreStart_IsRetriedOnTheClock_ThenPostInitialised()
    {
        ScriptedStoreInUse.Inflight = true;
        // Two different failures are queued, an error result and a faulted task. The third start
        // finds the queue empty and gets the default success.
        ScriptedStoreInUse.ThenStart(() => Task.FromResult(Result.Error(null, "no billing")))
            .ThenStart(() => Task.FromException<Result>(new InvalidOperationException("plugin broke")));

        // Without a service client there is nothing to wait for: a warning is logged and the first
        // start happens during construction.
        var purchaser = Make();

        Assert.Equal(1, ScriptedStoreInUse.Starts);
        Assert.Contains("serviceClient is null. InAppPurchaser might initialize incorrectly.", Lines(LogLevel.Warn));
        Assert.Contains($"initialize/failed/2.5.0/1.0/no billing@{purchaser.SessionId}", Counts);
        // The wait grows between attempts. Starts are seen at 0, 1 and 3 seconds: after the second
        // one, 1.9 seconds are too few and the further 0.1 completes the 2 seconds.
        Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(2, ScriptedStoreInUse.Starts);
        // The message of a thrown exception lands in the same place of the count as the message of
        // an error result.
        Assert.Contains($"initialize/failed/2.5.0/1.0/plugin broke@{purchaser.SessionId}", Counts);
        Assert.False(purchaser.GetDiagnosticInfo().IsStoreInitialized);
        Clock.Advance(TimeSpan.FromSeconds(1.9));
        Assert.Equal(2, ScriptedStoreInUse.Starts);
        Clock.Advance(TimeSpan.FromSeconds(0.1));

        Assert.Equal(3, ScriptedStoreInUse.Starts);
        Assert.True(purchaser.GetDiagnosticInfo().IsStoreInitialized);
        // Pruning and post-initialisation belong to the successful start, so two failed attempts
        // before it must not raise either number above one.
        Assert.Equal((1, 1), (ScriptedStoreInUse.Prunes, ScriptedStoreInUse.PostStarts));
        Assert.Contains($"initialize/succeed/2.5.0/1.0/@{purchaser.SessionId}", Counts);
        Assert.Contains("InitializeStore unsuccessful, result=Error: ", string.Join("\n", Lines(LogLevel.Warn)), StringComparison.Ordinal);
        purchaser.OnResume();
        Assert.Equal(1, ScriptedStoreInUse.Resumes);
    }

    [Fact]
    public void StoreStartOutOfRetries_IsFinal_AndOperationsSeeTheFailure()
    {
        ScriptedStoreInUse.Otherwise = () => Task.FromResult(Result.Error(null, "no billing"));

        // One retry allowed means two starts in total, the first attempt and its repeat a second
        // later.
        var purchaser = Make(SettingsFor(Store.Simulator, b => b.StoreInitMaxRetries = 1));
        Clock.Advance(TimeSpan.FromSeconds(1));
        purchaser.OnResume();

        Assert.Equal(2, ScriptedStoreInUse.Starts);
        Assert.Contains($"initialize/failed/2.5.0/1.0/Max retries@{purchaser.SessionId}", Counts);
        Assert.Contains(Lines(LogLevel.Error), l => l.StartsWith("Begin store initialization failed, result=Error: ", StringComparison.Ordinal));
        // Resume is not passed on to a store that failed to start, unlike after the successful
        // start in the test above.
        Assert.Equal(0, ScriptedStoreInUse.Resumes);
        Assert.Contains("Store failed to initialize. Using catalog listing without store information. code=store_init_failed", Lines(LogLevel.Warn));
    }

    [Fact]
    public void CanceledStart_EndsTheRetries()
    {
        // The token is created already cancelled, so the task is cancelled at once. Cancellation
        // is final: ten minutes later there is still one start, and the closing count has the same
        // reason as running out of retries.
        ScriptedStoreInUse.Otherwise = () => Task.FromCanceled<Result>(new CancellationToken(true));

        var purchaser = Make();
        Clock.Advance(TimeSpan.FromMinutes(10));

        Assert.Equal(1, ScriptedStoreInUse.Starts);
        Assert.Contains("InitializeStore canceled, code=initialization_failed", Lines(LogLevel.Warn));
        Assert.Contains($"initialize/failed/2.5.0/1.0/Max retries@{purchaser.SessionId}", Counts);
    }

    [Theory]
    [InlineData(true, false, "Services became available but the user has not been authenticated.")]
    [InlineData(false, false, "Faulted while waiting for services to become available.")]
    [InlineData(true, true, null)]
    public void StoreStart_WaitsForASignedInBackendClient(bool ready, bool signedIn, string? error)
    {
        Catalog.Returns(Product("coins", "com.coins"));
        var client = new ReadyClient { SignedIn = signedIn };
        var purchaser = Make(client: client);
        // Until the client's readiness task ends, the store must not be touched.
        Assert.Equal(0, ScriptedStoreInUse.Starts);

        if (ready) client.Readiness.SetResult();
        else client.Readiness.SetException(new InvalidOperationException("no services"));
        // Fifteen seconds is how long the product listing waits for the store before it goes on
        // with catalog data alone.
        Clock.Advance(TimeSpan.FromSeconds(15));

        Assert.Equal(error is null ? 1 : 0, ScriptedStoreInUse.Starts);
        if (error is null) return;
        Assert.Contains(error, Lines(LogLevel.Error));
        Assert.Contains(Lines(LogLevel.Warn), l => l.StartsWith("Timed out after 15s waiting for store to initialize.  Using catalog listing", StringComparison.Ordinal));
        Assert.Contains($"get_products/failed/store_init_timed_out/1/@{purchaser.SessionId}", Counts);
        // A store that did not start does not empty the listing; the downloaded catalog item is
        // still offered.
        Assert.Equal(["com.coins"], purchaser.PurchasableItems!.Select(i => i.ProductId));
    }

    /// <summary>
    /// Microsoft and Simulator map to the simulation adapter without complaint, whereas Facebook,
    /// Stripe and the undefined value 42 reach it as a fallback that logs an error.
    /// </summary>
    [Theory]
    [InlineData(Store.Apple, typeof(IOSStore), null)]
    [InlineData(Store.GooglePlay, typeof(GooglePlayStore), null)]
    [InlineData(Store.Amazon, typeof(AmazonStore), null)]
    [InlineData(Store.Facebook, typeof(SimulationStore), "Unable to reflect FacebookStore, returning SimulationStore")]
    [InlineData(Store.Microsoft, typeof(SimulationStore), null)]
    [InlineData(Store.Simulator, typeof(SimulationStore), null)]
    [InlineData(Store.Stripe, typeof(SimulationStore), "Unable to reflect StripeStore, returning SimulationStore")]
    [InlineData((Store)42, typeof(SimulationStore), "Unsupported store 42, returning SimulationStore")]
    public void OwnStore_IsTheAdapterOfTheSettingsStore(Store store, Type adapter, string? error)
    {
        // Has to run before Make, since the base constructor has installed the scripted store as
        // override.
        UseOwnStore();

        var purchaser = Make(SettingsFor(store));

        Assert.IsType(adapter, purchaser.Store);
        Assert.Equal(error is null ? [] : [error], Lines(LogLevel.Error).Where(l => l.Contains("returning SimulationStore", StringComparison.Ordinal)));
    }

    [Fact]
    public void OverrideStore_TakesEveryStoreCall()
    {
        var purchaser = Make();

        purchaser.SubscriptionManualReclaim();
        // The base class disposes this purchaser again during clean-up because Make recorded it,
        // so disposing twice has to be harmless.
        purchaser.Dispose();

        Assert.Same(ScriptedStoreInUse, purchaser.Store);
        Assert.Equal((1, 1, true), (ScriptedStoreInUse.Starts, ScriptedStoreInUse.Reclaims, ScriptedStoreInUse.Disposed));
    }

    [Theory]
    [InlineData("ok", "GetSubscriptionIntroductoryPricingStatus:: Result is successful. Response dictionary = ")]
    [InlineData("failed", "GetSubscriptionIntroductoryPricingStatus:: Result is not successful. Message = down.")]
    [InlineData("faulted", "GetSubscriptionIntroductoryPricingStatus:: Either Faulted or cancelled")]
    public void Eligibility_IsAskedWithRetries_AndKeptOnlyOnSuccess(string answer, string line)
    {
        var asked = 0;
        // The answer is produced anew on each call, so every attempt gets its own task and is
        // counted.
        Service.Eligibility = () =>
        {
            asked++;
            return answer switch
            {
                "ok" => Task.FromResult(new SubscriptionIntroductoryPricingEligibilityResult(new Dictionary<string, object> { ["sub"] = true })),
                "failed" => Task.FromResult(new SubscriptionIntroductoryPricingEligibilityResult(new ErrorInfo(null, "down"))),
                _ => Task.FromException<SubscriptionIntroductoryPricingEligibilityResult>(new InvalidOperationException("x")),
            };
        };
        var purchaser = Make();

        purchaser.GetSubscriptionIntroductoryPricingEligibility();
        Clock.Advance(TimeSpan.FromSeconds(20));

        // Success stops after one question; an error result or a faulted task is asked three times
        // within the 20 seconds.
        Assert.Equal(answer == "ok" ? 1 : 3, asked);
        Assert.Contains(Lines(LogLevel.Info), l => l.StartsWith(line, StringComparison.Ordinal));
        // After failures the property stays null, so callers can tell no answer from an empty one.
        Assert.Equal(answer == "ok" ? new ReadOnlyDictionary<string, object>(new Dictionary<string, object> { ["sub"] = true }) : null,
            purchaser.SubscriptionIntroductoryPricingEligibility);
    }

    /// <summary>
    /// The invariant culture keeps the expected text independent of the machine's regional
    /// settings.
    /// </summary>
    private static string Text(DateTime at) => at.ToString("G", System.Globalization.CultureInfo.InvariantCulture);
}

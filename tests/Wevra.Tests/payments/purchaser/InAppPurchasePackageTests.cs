/*
 * Tests the purchase package as a whole: what its constructor sets up and its disposal takes down,
 * and one purchase carried from request to finished transaction. The first test passes small fixed
 * packages in place of the net and track ones and looks at the cache file, the static instance and
 * the store. The second builds the purchaser directly on the simulation store and a local backend,
 * then steps the backend's scope until each awaited state is reached.
 */
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;

namespace Wevra.Tests.Payments.Purchasing;

public sealed class InAppPurchasePackageTests : PurchaserTest
{
    [Fact]
    public void Package_BuildsThePurchaser_WithTheDefaultCache_AndDisposesItOnce()
    {
        var backend = UseBackend();
        // An empty path makes the package fall back to the default cache path, which the
        // assertions below look for.
        var settings = SettingsFor(Store.Simulator, b => b.CachedCatalogFilePath = "");

        var package = new InAppPurchasePackage(new FixedNetPackage(backend.Scope.WebClient), new FixedServicesCommon(backend.Scope.Client, null),
            new FixedTrackPackage(Track), settings, null!);

        var path = InAppPurchaseSettings.GetCachedCatalogDefaultPath();
        Assert.Equal(Path.Combine(Wevra.Core.Platform.DeviceInfo.PersistentDataPath, "IAP", "cachedCatalog.json"), path);
        // Comparing the whole filtered list, not just searching it, also proves that the warning
        // was logged once.
        Assert.Equal(["Empty/null cached catalog file path set. Defaulting to " + path], Lines(LogLevel.Warn).Where(l => l.StartsWith("Empty/null", StringComparison.Ordinal)));
        Assert.True(File.Exists(path));
        Assert.Same(package, InAppPurchasePackage.Instance);
        Assert.Same(settings, package.Settings);
        Assert.IsType<InAppPurchaser>(package.InAppPurchaser);
        Assert.Contains(Lines(LogLevel.Warn), l => l.StartsWith("Could not load catalog at IAP/SIMULATOR - no such file.", StringComparison.Ordinal));

        package.Dispose();
        package.Dispose();

        Assert.Null(InAppPurchasePackage.Instance);
        Assert.Null(package.InAppPurchaser);
        // The second Dispose call above must pass quietly, with the instance and the purchaser
        // already cleared by the first.
        Assert.True(ScriptedStoreInUse.Disposed);
    }

    [Fact]
    public void CompletedPurchase_RunsEndToEnd_ThroughTheSimulationStoreAndTheLocalBackend()
    {
        UseOwnStore();
        var backend = UseBackend();
        // The purchaser's callbacks go through the scope's own dispatcher, so they run while
        // StepUntil steps it.
        var settings = SettingsFor(Store.Simulator, b => b.ThreadDispatcher = backend.Scope.Dispatcher);
        var service = new InAppPurchaseService(backend.Scope.Client, settings);
        var purchaser = new InAppPurchaser(Catalog.Hold(), service, Track, settings, Cache, null, CatalogOf(DateTime.UtcNow, "com.example.coins100"),
            backend.Scope.Client);
        Made.Add(purchaser);
        var completed = new List<PurchaseCompleteEventArgs>();
        purchaser.PurchaseCompleted += (_, e) => completed.Add(e);
        var request = new PurchaseRequest("com.example.coins100", null);

        purchaser.Purchase(request);
        backend.Scope.StepUntil(() => completed.Count > 0);

        var purchase = Assert.Single(completed);
        Assert.Equal(("com.example.coins100", request.RequestId), (purchase.ProductId, purchase.PurchaseRequestInfo.Value.RequestId));
        // The same request id on the server side ties the validated transaction to this request,
        // not merely to the same product.
        Assert.Equal(request.RequestId, Assert.Single(backend.Server.Payments.Validated).RequestId);
        purchaser.FinishTransaction(purchase.TransactionId!);
        // Finishing is not immediate: the transaction stays pending until further steps have
        // completed it, and only then is the count below looked up.
        backend.Scope.StepUntil(() => purchaser.GetPendingCompletion().Count == 0);
        // The product id is counted with its dotted parts reversed: com.example.coins100 becomes
        // coins100.example.com.
        Assert.Contains(Counts, c => c.StartsWith("finishPurchase/completed/coins100.example.com//", StringComparison.Ordinal));
    }

    /// <summary>
    /// Supplies only the web client. The other properties throw, so a package that began to read
    /// them would fail the test at once instead of running on a null.
    /// </summary>
    private sealed class FixedNetPackage(WebClientBase webClient) : NetPackageBase
    {
        public override WebClientBase WebClient => webClient;

        public override NetSettings Settings => throw new NotSupportedException();

        public override NetStatusBase NetStatus => throw new NotSupportedException();

        public override TransportFactoryBase TransportFactory => throw new NotSupportedException();

        public override void Dispose()
        {
        }
    }

    /// <summary>
    /// Supplies only the track service; the batched service and the hooks are null, and disposal
    /// leaves the service it was given untouched.
    /// </summary>
    private sealed class FixedTrackPackage(TrackServiceBase service) : TrackPackageBase
    {
        public override TrackServiceBase? Service => service;

        public override BatchedTrackServiceBase? BatchedService => null;

        public override TrackHooksBase? TrackHooks => null;

        protected override void Dispose(bool disposing)
        {
        }
    }
}

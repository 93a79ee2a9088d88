using Platform.Android;
using Platform.Engine;
using Wevra.Core.EngineUtil;
using Wevra.Core.Tasks;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Assert = Xunit.Assert;
using Wevra.Tests.Core.Tasks;
using Wevra.Tests.Tracking;
using Wevra.Wdk.Services.Track;

namespace Wevra.Tests.Payments.Stores;

/// <summary>
/// Base of the store and factory tests: an engine world on this thread (the main thread), a fresh Android runtime with
/// the billing plug-in, a manual clock behind every delay, a recording purchaser and track service, and a repository of
/// purchase requests in a temporary folder.
/// </summary>
public abstract class StoreTest : PaymentsTest
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "wevra-stores-" + Guid.NewGuid().ToString("N"));

    protected StoreTest()
    {
        EngineWorld.Current?.Dispose();
        Directory.CreateDirectory(_folder);
        EngineWorld.Create(new EngineOptions { DataFolder = _folder });
        Runtime = AndroidRuntime.Install();
        GooglePlayStore.ForgetBridge();
        AmazonStore.ForgetService();
        TaskUtil.TimeProvider = Clock;
        Repository = new PassthroughDataRepository(new FileIOService(_folder), "passthrough_data_repository", null);
    }

    internal EngineWorld World => EngineWorld.Current!;

    internal PaymentsBackend? Backend { get; private set; }

    internal AndroidRuntime Runtime { get; }

    internal ManualTimeProvider Clock { get; } = new();

    internal RecordingPurchaser Purchaser { get; } = new();

    internal RecordingTrackService Track { get; } = new();

    internal PassthroughDataRepository Repository { get; }

    /// <summary>A local backend signed in as a fresh account; it brings its own engine world, so make stores after it.</summary>
    internal PaymentsBackend UseBackend(Action<InAppPurchaseSettings.Builder>? settings = null, TimeSpan? timeout = null) =>
        Backend = new PaymentsBackend(timeout, settings);

    /// <summary>Settings whose store is <paramref name="store"/>; waits complete inline on the manual clock.</summary>
    internal static InAppPurchaseSettings SettingsFor(Store store, Action<InAppPurchaseSettings.Builder>? change = null)
    {
        var builder = new InAppPurchaseSettings.Builder
        {
            GameVersion = "1.0", WevraAppId = "app-42", GooglePublicKey = "public-key", ThreadDispatcher = new ImmediateThreadDispatcher(),
        };
        change?.Invoke(builder);
        return new StoreSettings(builder, store);
    }

    /// <summary>The counts logged so far, as "kingdom/phylum/class/family/genus@attribute".</summary>
    internal IEnumerable<string> Counts => Track.Calls.Where(c => c.Name == "LogCount").Select(c =>
    {
        var t = (Taxonomy)c.Args[2]!;
        return $"{t.Kingdom}/{t.Phylum}/{t.Class}/{t.Family}/{t.Genus}@{c.Args[3]}";
    });

    internal PurchaseRequest Request(string productId, DateTime? start = null)
    {
        var request = new PurchaseRequest(new PurchasableItem(productId) { ProductCode = "code-" + productId }, null);
        if (start is { } at) request.StartTime = at;
        Repository.Add(TransactionFactoryBase.CreatePassthroughData(request).Value);
        return request;
    }

    /// <summary>Runs frames (answers of the plug-in arrive in a frame's posted work) until the condition holds.</summary>
    internal void StepUntil(Func<bool> condition, int maxFrames = 20)
    {
        for (var i = 0; i < maxFrames && !condition(); i++) World.RunFrame(1f / 60f);
        Assert.True(condition(), "condition not reached in " + maxFrames + " frames");
    }

    internal void Step(int frames = 2)
    {
        for (var i = 0; i < frames; i++) World.RunFrame(1f / 60f);
    }

    public override void Dispose()
    {
        GooglePlayStore.ForgetBridge();
        AmazonStore.ForgetService();
        TaskUtil.TimeProvider = TimeProvider.System;
        Backend?.Dispose();
        EngineWorld.Current?.Dispose();
        AndroidRuntime.Reset();
        try
        {
            Directory.Delete(_folder, true);
        }
        catch (IOException)
        {
        }

        base.Dispose();
    }

    private sealed class StoreSettings : InAppPurchaseSettings
    {
        private readonly Store _store;

        public StoreSettings(Builder builder, Store store)
            : base(builder)
        {
            _store = store;
        }

        public override Store DetermineStore() => _store;
    }
}

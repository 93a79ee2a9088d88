using System.Security.Cryptography;
using System.Text;
using Platform.Engine.Resources;
using Wevra.Core.Platform;
using Wevra.Core.Util;
using Wevra.Payments.IAP;
using Wevra.Payments.IAP.Impl;
using Wevra.Tests.Payments.Stores;
using Wevra.Tests.Services.Common;
using Wevra.Wdk.Services.Common;

namespace Wevra.Tests.Payments.Purchasing;

/// <summary>
/// Base of the purchaser tests: the store fixture (engine world, manual clock, recording track service), the data
/// folder in a temporary folder, a catalog service whose download a test scripts over the real catalog reader, a
/// catalog cache file, a scripted backend and, unless a test says otherwise, a scripted override store.
/// </summary>
public abstract class PurchaserTest : StoreTest
{
    internal const string Key = "catalog-shared-key";

    private readonly string _data = Path.Combine(Path.GetTempPath(), "wevra-purchaser-" + Guid.NewGuid().ToString("N"));

    protected PurchaserTest()
    {
        Directory.CreateDirectory(_data);
        Device.Answer("PersistentDataPath", _data);
        DeviceInfo.ClearCache();
        Cache = new FileCatalogSerializer(Path.Combine(_data, "IAP", "cachedCatalog.json"));
        ScriptedStoreInUse = new ScriptedStore(new SimulationTransactionFactory(Purchaser, Service, Track, SettingsFor(Store.Simulator), null));
        InAppPurchaser.OverrideStore = ScriptedStoreInUse;
    }

    internal ScriptedStore ScriptedStoreInUse { get; }

    internal ScriptedPaymentsService Service { get; } = new();

    internal FileCatalogSerializer Cache { get; }

    internal ScriptedCatalogService Catalog { get; } = new();

    internal List<InAppPurchaser> Made { get; } = new();

    /// <summary>Uses the purchaser's own store (built from the settings) in place of the scripted one.</summary>
    internal void UseOwnStore() => InAppPurchaser.OverrideStore = null;

    internal InAppPurchaser Make(InAppPurchaseSettings? settings = null, CachedCatalog? initial = null, ServiceClientBase? client = null)
    {
        var purchaser = new InAppPurchaser(Catalog, Service, Track, settings ?? SettingsFor(Store.Simulator), Cache, null, initial, client);
        Made.Add(purchaser);
        return purchaser;
    }

    internal static CatalogProduct Product(string code, string id, decimal usd = 0.99m) =>
        CatalogProduct.FromDictionary(new Dictionary<string, object> { ["product_code"] = code, ["product_id"] = id, ["usd_amount"] = (double)usd, ["name"] = code })!;

    internal static CachedCatalog CatalogOf(DateTime timestamp, params string[] ids) =>
        new(ids.Select(id => new PurchasableItem(Product("code-" + id, id), null)).ToList(), timestamp);

    internal static StoreProduct StoreProductOf(string id, string price = "$1.49") => new(id, "Store " + id, "d", price, "EUR", 1.49m);

    /// <summary>A signed catalog file of the entries, as the catalog reader checks it.</summary>
    internal static string CatalogJson(long generated, params string[] ids)
    {
        var array = "[" + string.Join(",", ids.Select(id => $"{{\"product_code\":\"code-{id}\",\"product_id\":\"{id}\",\"usd_amount\":0.5,\"name\":\"{id}\"}}")) + "]";
        return SignedCatalog(generated, array);
    }

    /// <summary>A catalog file of the compact array text, signed under the test key.</summary>
    internal static string SignedCatalog(long generated, string array)
    {
        var digest = Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(Key), Encoding.UTF8.GetBytes(array)));
        return "{\"digest\":\"" + digest + "\",\"generatedTimestamp\":" + generated + ",\"catalog\":" + array + "}";
    }

    internal static void Package(string path, string text) => PackagedResources.Register(path, new TextResource(path, text));

    public override void Dispose()
    {
        foreach (var purchaser in Made) purchaser.Dispose();
        InAppPurchaser.OverrideStore = null;
        base.Dispose();
        try
        {
            Directory.Delete(_data, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>A catalog service whose download a test scripts; reading a catalog text is the real one.</summary>
internal sealed class ScriptedCatalogService : CatalogService
{
    public ScriptedCatalogService()
        : base(null!, "https://assets/catalog.json", TimeSpan.FromSeconds(10), PurchaserTest.Key, new InAppPurchaseSettings.Builder().Build())
    {
    }

    public int Fetches { get; private set; }

    public Func<Task<FetchCatalogProductsResult>> Answer { get; set; } =
        () => Task.FromResult(new FetchCatalogProductsResult(FetchCatalogProductsError.RequestFailed, "not scripted"));

    public ScriptedCatalogService Returns(params CatalogProduct[] products)
    {
        Answer = () => Task.FromResult(new FetchCatalogProductsResult(products.ToList(), new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        return this;
    }

    /// <summary>Downloads that never end, so the start-up catalog stays in place.</summary>
    public ScriptedCatalogService Hold()
    {
        Answer = () => new TaskCompletionSource<FetchCatalogProductsResult>().Task;
        return this;
    }

    public override Task<FetchCatalogProductsResult> FetchProducts()
    {
        Fetches++;
        return Answer();
    }
}

/// <summary>A backend client whose readiness and sign-in a test decides.</summary>
internal sealed class ReadyClient : StubServiceClient
{
    public TaskCompletionSource Readiness { get; } = new();

    public bool SignedIn { get; set; }

    public override bool HasUserAuth => SignedIn;

    public override ServiceSession? Session => SignedIn ? BackendScope.SessionWithToken() : null;

    public override Task? WaitForReady() => Readiness.Task;
}

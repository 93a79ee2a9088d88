using System.Globalization;
using Platform.Engine;
using Wevra.Core.Platform;
using Wevra.Core.WLogger;
using DevicePlatform = Wevra.Core.Platform.Platform;

namespace Wevra.Payments.IAP;

/// <summary>
/// The one configuration object of the purchase library, built with <see cref="Builder"/>; besides the plain settings it
/// answers which store is active, which operating system to report and where the game's catalog lives.
/// </summary>
public partial class InAppPurchaseSettings : ISerializationCallbacks
{
    private static readonly string[] StoreNames = ["apple", "google_play", "amazon", "facebook", "microsoft", "simulator", "stripe"];

    public InAppPurchaseSettings(Builder builder)
    {
        SetValues(builder);
    }

    /// <summary>
    /// The host of the payments static assets (a host name only). Deployment configuration: nothing is shipped, so a
    /// catalog address outside the local environment has an empty host until the host application sets it.
    /// </summary>
    public static string StaticAssetsHost { get; set; } = string.Empty;

    public Store Store => DetermineStore();

    public string ActiveStoreName
    {
        get
        {
            var store = DetermineStore();
            if ((int)store is < 0 or > 6) throw new NotImplementedException("No name is declared for the store " + store + ".");
            return StoreNames[(int)store];
        }
    }

    public bool IsActiveStoreMobile
    {
        get
        {
            var store = (int)DetermineStore();
            if (store is < 0 or > 6)
            {
                Log<InAppPurchaseSettings>.Error("Store - {0} needs it's type declared", store);
                return true;
            }

            return (0x37 & (1 << store)) != 0;
        }
    }

    public string GameSku
    {
        get
        {
            var sku = ActiveStoreName.ToUpperInvariant();
            return string.IsNullOrEmpty(GameSkuLabel) ? sku : sku + "-" + GameSkuLabel;
        }
    }

    public string CatalogFile => GameSku + ".json";

    public string CatalogUrl
    {
        get
        {
            var url = "https://";
            url += Environment == Environment.Local && !string.IsNullOrEmpty(LocalEnvironmentIp) ? LocalEnvironmentIp + "/iap" : StaticAssetsHost;
            url += Environment switch
            {
                Environment.Smoke or Environment.Smoke2 or Environment.Smoke3 or Environment.Smoke4 => "/smoke",
                Environment.Staging => "/staging",
                _ => string.Empty,
            };
            return url + string.Format(CultureInfo.InvariantCulture, "/catalog/{0}/{1}", WevraAppId, CatalogFile);
        }
    }

    /// <summary>The persistent data folder joined with "IAP" and "cachedCatalog.json".</summary>
    public static string GetCachedCatalogDefaultPath() => Path.Combine(DeviceInfo.PersistentDataPath, "IAP", "cachedCatalog.json");

    public bool IsValid() => GameVersion is not null && ClientSharedKey is not null;

    public void OnBeforeSerialize()
    {
    }

    public void OnAfterDeserialize()
    {
    }

    /// <summary>The store of this device: a valid Android store override, else Amazon on Amazon devices and Google Play elsewhere.</summary>
    public virtual Store DetermineStore()
    {
        if (AndroidStoreOverride is { } storeOverride)
        {
            switch (storeOverride)
            {
                case AndroidStore.GooglePlay:
                    return Store.GooglePlay;
                case AndroidStore.Amazon:
                    return Store.Amazon;
                default:
                    Log<InAppPurchaseSettings>.Warn("An AndroidStoreOverride value of {0} is not valid for the Android platform.", (int)storeOverride);
                    break;
            }
        }

        return DeviceInfo.Platform == DevicePlatform.Amazon ? Store.Amazon : Store.GooglePlay;
    }

    /// <summary>"android" on Amazon devices, otherwise the device platform's member name ("Android", "iOS" ...).</summary>
    public string GetOS()
    {
        var platform = DeviceInfo.Platform;
        return platform == DevicePlatform.Amazon ? "android" : platform.ToString();
    }
}

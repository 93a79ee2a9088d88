/*
 * Wires the purchase library together from the network, common and tracking packages. The
 * constructor builds the catalog service, backend client and file cache, hands them to the
 * purchaser's factory, and then publishes itself as Instance. Dispose withdraws Instance and
 * disposes the purchaser.
 */
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Payments.IAP.Impl;
using Wevra.Core.Net;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Payments.IAP;

/// <summary>The purchase library's entry: builds the catalog service, the backend client, the catalog cache and the purchaser.</summary>
public class InAppPurchasePackage : InAppPurchasePackageBase
{
    public InAppPurchasePackage(NetPackageBase netPkg, ServicesCommonPackageBase commonPkg, TrackPackageBase trackPkg, InAppPurchaseSettings settings,
        PreferencesBase prefs)
    {
        Settings = settings;
        var catalogService = new CatalogService(netPkg.WebClient, settings.CatalogUrl, settings.CatalogTimeout, settings.ClientSharedKey, settings);
        var service = new InAppPurchaseService(commonPkg.Client!, settings);
        var cachePath = settings.CachedCatalogFilePath;
        // Only the local path falls back to the default; the settings object keeps its empty
        // value.
        if (string.IsNullOrEmpty(cachePath))
        {
            cachePath = InAppPurchaseSettings.GetCachedCatalogDefaultPath();
            Log<InAppPurchasePackage>.Warn("Empty/null cached catalog file path set. Defaulting to {0}", cachePath);
        }

        var cache = new FileCatalogSerializer(cachePath);
        // The Impl prefix is needed because the plain name means the property here. The null
        // directory selects the default catalog directory.
        InAppPurchaser = Impl.InAppPurchaser.CreateWithCatalogFromFile(catalogService, service, trackPkg.Service, settings, cache, prefs, null, commonPkg.Client);
        // Set last, so a constructor that throws earlier leaves the previous Instance in place.
        Instance = this;
    }

    /// <summary>The package most recently built; cleared by any package's disposal.</summary>
    public static InAppPurchasePackage? Instance { get; private set; }

    public override InAppPurchaserBase? InAppPurchaser { get; set; }

    public override InAppPurchaseSettings? Settings { get; set; }

    public override void Dispose()
    {
        Instance = null;
        // The property is cleared after disposal, so a second call finds no purchaser to dispose.
        if (InAppPurchaser is { } purchaser)
        {
            purchaser.Dispose();
            InAppPurchaser = null;
        }

        GC.SuppressFinalize(this);
    }
}

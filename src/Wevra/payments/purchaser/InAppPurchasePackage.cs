using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Payments.IAP;

/// <summary>
/// The payments package over the net, services and track packages. Until the purchaser exists in this build it
/// keeps the settings only, so <see cref="InAppPurchaser"/> stays empty.
/// </summary>
public class InAppPurchasePackage : InAppPurchasePackageBase
{
    public InAppPurchasePackage(NetPackageBase netPkg, ServicesCommonPackageBase commonPkg, TrackPackageBase trackPkg, InAppPurchaseSettings settings,
        PreferencesBase prefs)
    {
        Settings = settings;
        Instance = this;
    }

    /// <summary>The package most recently built; emptied by any package's disposal.</summary>
    public static InAppPurchasePackage? Instance { get; private set; }

    public override InAppPurchaserBase? InAppPurchaser { get; set; }

    public override InAppPurchaseSettings? Settings { get; set; }

    public override void Dispose()
    {
        Instance = null;
        InAppPurchaser?.Dispose();
        InAppPurchaser = null;
        GC.SuppressFinalize(this);
    }
}

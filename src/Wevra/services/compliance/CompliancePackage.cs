using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Compliance;

/// <summary>The compliance service over the common client and the PIN cache over the preferences; disposing does nothing.</summary>
public class CompliancePackage : CompliancePackageBase
{
    private readonly ComplianceService service;
    private readonly CompliancePinCache pinCache;

    public CompliancePackage(ServicesCommonPackageBase? serviceClient, PreferencesBase? preferences)
    {
        service = new ComplianceService(serviceClient?.Client);
        pinCache = new CompliancePinCache(preferences, service, serviceClient?.Client);
    }

    public override ComplianceServiceBase Service => service;

    public override CompliancePinCacheBase PinCache => pinCache;
}

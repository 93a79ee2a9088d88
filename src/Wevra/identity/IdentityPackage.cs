using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Identity;

/// <summary>One identity service over the services-common package's backend client.</summary>
public class IdentityPackage : IdentityPackageBase
{
    private readonly IdentityService service;

    public IdentityPackage(ServicesCommonPackageBase servicesCommon)
    {
        service = new IdentityService(servicesCommon?.Client);
    }

    public override IdentityServiceBase Service => service;
}

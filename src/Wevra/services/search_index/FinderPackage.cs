using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Finder;

/// <summary>Owns the one search-index service over the shared backend client.</summary>
public class FinderPackage : FinderPackageBase
{
    private readonly FinderServiceBase service;

    public FinderPackage(ServicesCommonPackageBase servicesCommon)
    {
        service = new FinderService(servicesCommon?.Client!, servicesCommon?.Settings!);
    }

    /// <summary>The service, also after disposal.</summary>
    public override FinderServiceBase Service => service;

    public override void Dispose() => service.Dispose();
}

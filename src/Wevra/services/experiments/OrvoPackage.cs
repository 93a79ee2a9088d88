using Wevra.Core.ErrorHandling;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Orvo;

/// <summary>Owns the one experiment service over the shared backend client.</summary>
public class OrvoPackage : OrvoPackageBase
{
    private readonly OrvoServiceBase service;
    private bool disposed;

    public OrvoPackage(ServicesCommonPackageBase servicesCommon)
    {
        service = new OrvoService(servicesCommon?.Client, servicesCommon?.Settings);
    }

    /// <summary>The service; refused (null) once the package is disposed.</summary>
    public override OrvoServiceBase? Service => Preconditions.False(disposed, "disposed") ? service : null;

    // Calls already running complete normally; nothing else is released.
    protected override void Dispose(bool disposing) => disposed = true;
}

using Wevra.Core.ErrorHandling;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Storage;

/// <summary>Owns the one storage service over the shared backend client.</summary>
public class StoragePackage : StoragePackageBase
{
    private readonly StorageServiceBase service;
    private bool disposed;

    public StoragePackage(ServicesCommonPackageBase servicesCommon)
    {
        service = new StorageService(servicesCommon?.Client!, servicesCommon?.Settings!);
    }

    public override StorageServiceBase? Service => Preconditions.False(disposed, "disposed") ? service : null;

    // The service holds nothing to release; a reference taken earlier keeps working.
    protected override void Dispose(bool disposing) => disposed = true;
}

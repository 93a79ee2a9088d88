using Wevra.Core.Tasks;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Profile.Impl;

/// <summary>Owns the profile service over the shared backend client and the cache over that service.</summary>
public class ProfilePackage : ProfilePackageBase
{
    private readonly ProfileService service;
    private readonly ProfileCache cache;

    public ProfilePackage(ServicesCommonPackageBase serviceClient)
    {
        service = new ProfileService(serviceClient?.Client!);
        cache = new ProfileCache(service);
        // The package's own writes and deletes leave no stale profile behind in its cache.
        service.Written = cache.Evict;
    }

    public override ProfileServiceBase Service => service;

    public override AsyncCacheBase<Pid, Profile> Cache => cache;

    // Nothing to release: calls in flight complete, the cache stays readable.
    public override void Dispose() => GC.SuppressFinalize(this);
}

using Wevra.Core.Tasks;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Profile;

/// <summary>The player-profile package: the profile service and its cache.</summary>
public abstract class ProfilePackageBase : IDisposable
{
    public abstract ProfileServiceBase Service { get; }

    public abstract AsyncCacheBase<Pid, Profile> Cache { get; }

    public abstract void Dispose();
}

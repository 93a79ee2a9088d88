using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Profile.Impl;

/// <summary>Profiles by player id, fetched through the service on a miss; a fetched profile replaces a cached one only when updated later.</summary>
public class ProfileCache : AsyncCacheBase<Pid, Profile>
{
    private static readonly IReadOnlyDictionary<Pid, Profile> NoProfiles = CollectionsUtil.AsReadOnly(new Dictionary<Pid, Profile>());

    private readonly ProfileServiceBase service;

    public ProfileCache(ProfileServiceBase service)
    {
        this.service = service;
    }

    // A failed read is a miss that is not stored; the failure itself is not passed on.
    public override Task<Option<Profile>> Fetch(Pid key) =>
        service.Get(key).CallbackOrForwardErrors(t =>
            t.Result.IsSuccessful && t.Result.SuccessValue is { } profile ? Option<Profile>.Some(profile) : Option<Profile>.None());

    public override Task<IReadOnlyDictionary<Pid, Profile>> Fetch(ISet<Pid> keys) =>
        service.Get(new HashSet<Pid>(keys)).CallbackOrForwardErrors(t =>
            t.Result.IsSuccessful && t.Result.SuccessValue is { } profiles ? profiles : NoProfiles);

    public override bool IsNewer(Profile original, Profile other) => other.UpdatedAt > original.UpdatedAt;
}

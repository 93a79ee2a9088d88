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

    // A batch read carries at most MaxProfileBatchSize ids, so a larger miss is read in several.
    public override Task<IReadOnlyDictionary<Pid, Profile>> Fetch(ISet<Pid> keys)
    {
        var reads = keys.Chunk(ProfileServiceBase.MaxProfileBatchSize).Select(ids => service.Get(new HashSet<Pid>(ids)).CallbackOrForwardErrors(t =>
            t.Result.IsSuccessful && t.Result.SuccessValue is { } profiles ? profiles : NoProfiles)).ToArray();
        if (reads.Length == 1) return reads[0];
        return Task.WhenAll(reads).CallbackOrForwardErrors(t =>
        {
            var all = new Dictionary<Pid, Profile>();
            foreach (var part in t.Result)
            {
                foreach (var (id, profile) in part) all[id] = profile;
            }

            return (IReadOnlyDictionary<Pid, Profile>)CollectionsUtil.AsReadOnly(all);
        });
    }

    public override bool IsNewer(Profile original, Profile other) => other.UpdatedAt > original.UpdatedAt;
}

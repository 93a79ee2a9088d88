using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Profile;

/// <summary>The player-profile service.</summary>
public abstract class ProfileServiceBase
{
    /// <summary>The largest set of ids a batch read is meant to carry; the client does not enforce it.</summary>
    public const int MaxProfileBatchSize = 100;

    public abstract Task<Result<Profile?, ProfileErrorData>> Get(Pid playerId);

    public abstract Task<Result<IReadOnlyDictionary<Pid, Profile>?, ProfileErrorData>> Get(HashSet<Pid> playerIds);

    public abstract Task<Result<Profile?, ProfileErrorData>> Set(Pid playerId, ProfileParameters profile);

    public abstract Task<Result<Profile?, ProfileErrorData>> Update(Pid playerId, ProfileParameters profile);

    public abstract Task<Result<ProfileErrorData>> Delete(Pid playerId);

    public abstract Task<Result<IReadOnlyList<Profile>?, ProfileErrorData>> Search(string? name, int offset, int limit);
}

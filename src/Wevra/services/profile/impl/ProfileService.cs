/*
 * Sends profile requests through the shared service client. The public methods here build a path,
 * send it with RequestString and hand the reply to ProfileServiceUtils with the reader for their
 * kind of data. Set and Delete also pass through Announced, which calls Written so that the cache
 * over this service can evict the player. A null id set or profile is refused without a request
 * and comes back as an error result.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Net;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Profile.Impl;

/// <summary>
/// Reads and writes players' public profiles ("playerprofile/v1/app/{app}/..."); every reply is the standard envelope,
/// server errors arrive as <see cref="ProfileErrorData"/>.
/// </summary>
public partial class ProfileService : ProfileServiceBase
{
    private readonly ServiceClientBase serviceClient;
    /// <summary>
    /// One instance serves every refusal, so code that receives it must not change it; the specific
    /// reason travels beside it as the message given to Refused.
    /// </summary>
    private readonly ProfileErrorData preconditionError = new(1, ProfileServiceErrorCategory.PreconditionFailure, "Precondition Failure", null);

    public ProfileService(ServiceClientBase serviceClient)
    {
        this.serviceClient = serviceClient;
    }

    public override Task<Result<Profile?, ProfileErrorData>> Get(Pid playerId) =>
        ProfileServiceUtils.ParseProfileResponse(serviceClient.RequestString(PlayerPath(playerId), WebMethod.Get), ProfileServiceUtils.ReadProfile);

    public override Task<Result<IReadOnlyDictionary<Pid, Profile>?, ProfileErrorData>> Get(HashSet<Pid> playerIds)
    {
        if (!Preconditions.NotNull(playerIds, "playerIds cannot be null")) return Refused<IReadOnlyDictionary<Pid, Profile>?>("playerIds cannot be null");
        // Builds {"ids":["...","..."]}. The number of ids is not checked here: ProfileCache cuts
        // its sets to MaxProfileBatchSize before calling, and other callers must do the same.
        var body = new JsonFragment(false);
        body.ObjectBegin(1);
        body.ObjectKey("ids");
        body.ArrayBegin(playerIds.Count);
        foreach (var id in playerIds) body.Write(id.ToString());
        body.ArrayEnd();
        body.ObjectEnd();
        return ProfileServiceUtils.ParseProfileResponse(serviceClient.RequestString(AppPath("players/batchget"), WebMethod.Post, body.ToString()),
            ProfileServiceUtils.ReadProfiles);
    }

    /// <summary>Called with the player id when a write or delete of that player's profile has ended, however it ended.</summary>
    internal Action<Pid>? Written { get; set; }

    public override Task<Result<Profile?, ProfileErrorData>> Set(Pid playerId, ProfileParameters profile)
    {
        // A refused write is not announced, since nothing was sent and a cached profile is still
        // as good as before.
        if (!Preconditions.NotNull(profile, "profile cannot be null")) return Refused<Profile?>("profile cannot be null");
        return Announced(playerId, ProfileServiceUtils.ParseProfileResponse(
            serviceClient.RequestString(PlayerPath(playerId), WebMethod.Put, profile.ToString()), ProfileServiceUtils.ReadProfile));
    }

    public override Task<Result<ProfileErrorData>> Delete(Pid playerId) =>
        Announced(playerId, ProfileServiceUtils.ParseProfileResponse(serviceClient.RequestString(PlayerPath(playerId), WebMethod.Delete)));

    public override Task<Result<IReadOnlyList<Profile>?, ProfileErrorData>> Search(string? name, int offset, int limit)
    {
        // The search terms sit one level down, as in
        // {"params":{"profile_name":"Ann","offset":20,"limit":10}}, so two objects are opened and
        // both must be ended. Offset and limit go out as given.
        var body = new JsonFragment(false);
        body.ObjectBegin(1);
        body.ObjectKey("params");
        body.ObjectBegin(3);
        body.Put("profile_name", name);
        body.Put("offset", offset);
        body.Put("limit", limit);
        body.ObjectEnd();
        body.ObjectEnd();
        return ProfileServiceUtils.ParseProfileResponse(serviceClient.RequestString(AppPath("players/search"), WebMethod.Post, body.ToString()),
            ProfileServiceUtils.ReadProfileList);
    }

    /// <summary>
    /// The app id is read from the settings on each call. With app id 42, "players/search" becomes
    /// "playerprofile/v1/app/42/players/search".
    /// </summary>
    private string AppPath(string rest) =>
        string.Format(CultureInfo.InvariantCulture, "playerprofile/v1/app/{0}/{1}", serviceClient?.Settings?.WevraAppId, rest);

    private string PlayerPath(Pid playerId) => AppPath("player/" + playerId);

    // A failed write may still have reached the server, so it is announced too.
    private async Task<T> Announced<T>(Pid playerId, Task<T> write)
    {
        try
        {
            return await write.ConfigureAwait(false);
        }
        finally
        {
            // Runs before the returned task completes, so a caller that awaits a write and then
            // asks the cache no longer finds the old profile there. After ConfigureAwait(false)
            // this may be another thread than the caller's, and an exception thrown by the handler
            // would replace the write's result.
            Written?.Invoke(playerId);
        }
    }

    private Task<Result<T, ProfileErrorData>> Refused<T>(string message) =>
        Task.FromResult(Result<T, ProfileErrorData>.Error(preconditionError, message));
}

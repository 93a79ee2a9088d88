using LocalBackend.Access;
using LocalBackend.Identity;

namespace LocalBackend.PlayerServices;

/// <summary>
/// The player services: "/storage/v1/app/", "/playerprofile/v1/app/", "/leaderboards/v2/app/", "/profanityfilter/v2/app/"
/// and "/finder/app/". Each needs a live session token, and acts only on the token's own player, except where the data is
/// public (public blobs, leaderboards, the public fields of profiles, the search index): others read it, and of other
/// players' data the many-players storage writes alone count up public counters and append to append blobs. The app's
/// internal authorisation is not taken here.
/// </summary>
public sealed class PlayerServiceEndpoints : IDisposable, IGuardedEndpoints
{
    public PlayerServiceEndpoints(IdentityStore identity, string? dataFolder)
    {
        Identity = identity;
        Store = new PlayerDataStore(dataFolder);
        Storage = new StorageEndpoints(Store);
        Profiles = new ProfileEndpoints(Store);
        Leaderboards = new LeaderboardEndpoints(Store);
        Profanity = new ProfanityEndpoints();
        Finder = new FinderEndpoints(Store);
    }

    public IdentityStore Identity { get; }

    public PlayerDataStore Store { get; }

    public StorageEndpoints Storage { get; }

    public ProfileEndpoints Profiles { get; }

    public LeaderboardEndpoints Leaderboards { get; }

    public ProfanityEndpoints Profanity { get; }

    public FinderEndpoints Finder { get; }

    /// <summary>The answer to a player-service request, or null for any other path.</summary>
    public ScriptedAnswer? Answer(RecordedRequest recorded)
    {
        var request = ServiceRequest.From(recorded);
        var handler = HandlerOf(request);
        if (handler is null) return null;
        if (Identity.PlayerOfLiveToken(recorded.SessionToken) is not { } caller) return Unauthorised();
        request.Caller = caller;
        // What these services keep comes from bodies; one naming a key twice would be stored ambiguous.
        if (UniqueKeys.Refusal(recorded.Body) is { } duplicate) return duplicate;
        try
        {
            return handler(request);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException or FormatException or
                                       OverflowException)
        {
            return ScriptedAnswer.Error(400, "BadRequest", "The request is malformed: " + e.Message);
        }
    }

    public ScriptedAnswer Refused(RecordedRequest request) => Unauthorised();

    public void Dispose() => Store.Dispose();

    /// <summary>The refusal of a call that names a player other than the caller's.</summary>
    public static ScriptedAnswer Forbidden() => ScriptedAnswer.Error(403, "Forbidden", "The session's player may not act on another player's data.");

    private static ScriptedAnswer Unauthorised() => ScriptedAnswer.Error(401, "Unauthorized", "A live session token is needed.");

    private Func<ServiceRequest, ScriptedAnswer>? HandlerOf(ServiceRequest request) =>
        request.StartsWith("storage", "v1", "app") ? Storage.Answer :
        request.StartsWith("playerprofile", "v1", "app") ? Profiles.Answer :
        request.StartsWith("leaderboards", "v2", "app") ? Leaderboards.Answer :
        request.StartsWith("profanityfilter", "v2", "app") ? Profanity.Answer :
        request.StartsWith("finder", "app") ? Finder.Answer :
        null;
}

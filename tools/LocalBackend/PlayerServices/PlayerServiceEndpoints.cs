using LocalBackend.Identity;

namespace LocalBackend.PlayerServices;

/// <summary>
/// The player services: "/storage/v1/app/", "/playerprofile/v1/app/", "/leaderboards/v2/app/", "/profanityfilter/v2/app/"
/// and "/finder/app/". Each needs a live session token: the app's internal authorisation carries no credential, so it is
/// not taken here.
/// </summary>
public sealed class PlayerServiceEndpoints : IDisposable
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
        Func<ServiceRequest, ScriptedAnswer>? handler =
            request.StartsWith("storage", "v1", "app") ? Storage.Answer :
            request.StartsWith("playerprofile", "v1", "app") ? Profiles.Answer :
            request.StartsWith("leaderboards", "v2", "app") ? Leaderboards.Answer :
            request.StartsWith("profanityfilter", "v2", "app") ? Profanity.Answer :
            request.StartsWith("finder", "app") ? Finder.Answer :
            null;
        if (handler is null) return null;
        if (!IsAuthorised(recorded)) return ScriptedAnswer.Error(401, "Unauthorized", "A live session token is needed.");
        try
        {
            return handler(request);
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException or KeyNotFoundException or FormatException)
        {
            return ScriptedAnswer.Error(400, "BadRequest", "The request is malformed: " + e.Message);
        }
    }

    public void Dispose() => Store.Dispose();

    private bool IsAuthorised(RecordedRequest request) => request.SessionToken is { } token && Identity.IsLiveToken(token);
}

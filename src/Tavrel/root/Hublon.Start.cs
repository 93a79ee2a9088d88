using Tavrel.Core;
using Tavrel.UI.Core;
using Wevra.Authentication;
using Wevra.Core.Tasks;
using Wevra.Core.WLogger;
using Wevra.Metrics.Analytics;

namespace Wevra.Hublon.Core;

// Starting the game: the network watch, the session events, the wait for a signed-in session, the game manager,
// the music, and the returning or the new player's road.
public partial class Hublon
{
    // The session lines belong to the bootstrap's logger, not the root's.
    private static readonly Logger bootstrapLogger = new("Tavrel.UI.Core.Bootstrap");

    private void OnAppStartedGame()
    {
        networkManager = new NetworkManager();
        var client = servicesCommon?.Client;
        if (client is not null)
        {
            client.SessionExpired += HandleSessionExpired;
            client.AccountDeleted += HandleAccountDeleted;
            WhenServicesReady(AuthenticationAcquiredSession);
        }

        var game = Game.Instance;
        game.GameManager?.Initialize();
        if (game.LocalDataManager?.PlayerData?.isMusicActive == true) game.SoundManager?.PlaySound(SoundManager.SoundName.BACKGROUND_MUSIC);

        if (authenticationPackage?.AccountStore?.GetAccounts() is { Count: > 0 }) StartReturningPlayer(game);
        else StartNewPlayer();
    }

    // Signed in in the background; home is up at once, the experiments follow a successful login.
    private void StartReturningPlayer(HublonBase game)
    {
        var login = authenticationPackage?.Flow?.Login(true);
        _ = login?.Callback(t =>
        {
            if (t.IsCompletedSuccessfully && t.Result.IsSuccessful) LoadExperiments();
        });
        game.GameStateManager?.Home(null);
    }

    private void StartNewPlayer()
    {
        authenticationPackage?.Tracking?.AuthenticationPrompt(TrackAuthenticationPromptSource.TitleScreen, null);
        TransitionToLoading(FirstLogin);
    }

    private static void LoadExperiments()
    {
        if (OrvoManager.Instance is { } orvo) ExperimentLoad.Start(orvo, Game.Instance);
    }

    private static void HandleSessionExpired(object? sender, EventArgs e)
    {
        bootstrapLogger.Error("Session expired. Restarting game");
        Bootstrap.Reload();
    }

    private void HandleAccountDeleted(object? sender, EventArgs e)
    {
        bootstrapLogger.Error("Account deleted. Restarting new game");
        LogoutAfterAccountDeleted();
    }

    private void AuthenticationAcquiredSession()
    {
        acquiredSession?.TrySetResult(true);
        // A returning player's start initialises before the sign-in; a first start cut short saved no id.
        gameManager?.SavePlayerIdOnceSignedIn();
        SetGamePhase(GamePhase.InGame);
        analytics?.AnalyticsService?.OnStartInteractive();
        wTrack?.Core?.OnStartInteractive(null);
        orvoManager?.FetchAssignedExperimentVariants();
    }
}

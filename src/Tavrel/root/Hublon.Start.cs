using Tavrel.Core;
using Wevra.Core.WLogger;
using Wevra.Metrics.Analytics;

namespace Wevra.Hublon.Core;

// Starting the game: the network watch, the session events and the wait for a signed-in session.
public partial class Hublon
{
    // The session lines belong to the bootstrap's logger, not the root's.
    private static readonly Logger bootstrapLogger = new("Tavrel.UI.Core.Bootstrap");

    private void OnAppStartedGame()
    {
        networkManager = new NetworkManager();
        var client = servicesCommon?.Client;
        if (client is null) return;
        client.SessionExpired += HandleSessionExpired;
        client.AccountDeleted += HandleAccountDeleted;
        WhenServicesReady(AuthenticationAcquiredSession);
    }

    private static void HandleSessionExpired(object? sender, EventArgs e) => bootstrapLogger.Error("Session expired. Restarting game");

    private void HandleAccountDeleted(object? sender, EventArgs e)
    {
        bootstrapLogger.Error("Account deleted. Restarting new game");
        LogoutAfterAccountDeleted();
    }

    private void AuthenticationAcquiredSession()
    {
        acquiredSession?.TrySetResult(true);
        SetGamePhase(GamePhase.InGame);
        analytics?.AnalyticsService?.OnStartInteractive();
        wTrack?.Core?.OnStartInteractive(null);
        orvoManager?.FetchAssignedExperimentVariants();
    }
}

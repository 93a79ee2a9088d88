/*
 * Builds the realtime package, keeps its session in step with the player's token, and builds
 * conversations on top of it. ConstructVroon registers EstablishVroonSession for the first
 * readiness of the services client; that method opens the session and then listens to the client's
 * Ready event. On a later Ready, OnServicesReadyAgain opens another session if the token has
 * changed. The fields vroonToken and listensForVroonToken carry the state between these calls.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Wdk.Services.Conversation;
using Wevra.Wdk.Services.Conversation.Vroon;
using Wevra.Wdk.Services.Vroon;

namespace Wevra.Hublon.Core;

// The realtime package, built first after the common one, and the conversations over it.
public partial class Hublon
{
    /// <summary>
    /// The token last passed to EstablishSession, kept so that a later Ready with the same token
    /// can be ignored.
    /// </summary>
    private string? vroonToken;
    /// <summary>
    /// Keeps Ready at one subscription, because EstablishVroonSession runs again for each new
    /// token.
    /// </summary>
    private bool listensForVroonToken;

    private void ConstructVroon()
    {
        if (Skipped(FeaturesEnabledSwitch.VroonEnabled, "HublonVroon disabled")) return;
        var checks = new MultiPreconditions();
        checks.NotNull(settings!.VroonSettings, "settings.VroonSettings");
        checks.NotNull(net, "NetPackage");
        checks.NotNull(servicesCommon, "ServicesCommon");
        checks.NotNull(threadDispatcher, "ThreadDispatcher");
        if (!checks.IsSuccessful) return;

        vroonPackage = new VroonPackage(servicesCommon, threadDispatcher, settings.VroonSettings);
        if (settings.UseVroonNetStatus)
        {
            // Only the packages built after this one see the replaced network package; the services client keeps the first.
            var fallback = new NetStatus(webClient!, threadDispatcher!, netSettings!);
            // The earlier network status stays in use as the fallback inside the realtime one.
            net = new NetPackage(webClient!, threadDispatcher!, netSettings!, new VroonNetStatus(vroonPackage.Client, fallback));
        }

        WhenServicesReady(EstablishVroonSession);
    }

    private void ConstructConversation()
    {
        if (Skipped(FeaturesEnabledSwitch.ConversationEnabled, "HublonConversation disabled")) return;
        var checks = new MultiPreconditions();
        checks.NotNull(servicesCommon, "ServicesCommon");
        // Conversations get their notifications over the realtime client, so with VroonEnabled off
        // they are not built either.
        checks.NotNull(vroonPackage, "vroonPackage");
        if (!checks.IsSuccessful) return;
        conversation = new ConversationPackage(servicesCommon, new VroonConversationNotifier(vroonPackage!.Client!));
    }

    private void EstablishVroonSession()
    {
        if (isDisposed)
        {
            logger.Warn("Received Task callback but owner HublonApp class has been disposed. Ignoring body invocation");
            return;
        }

        var client = servicesCommon?.Client;
        var session = client?.Session;
        logger.Debug("Connecting to vroon with PlayerId: {0}", session?.PlayerId);
        // Stored before the session is opened. A missing session stores null, so the next
        // non-empty token counts as new.
        vroonToken = session?.Token;
        vroonPackage?.Client?.EstablishSession(session?.Token, session?.Snid ?? default, servicesSettings?.WevraAppId);
        // On a second run the listener is already attached and the method ends here.
        if (client is null || listensForVroonToken) return;
        listensForVroonToken = true;
        client.Ready += OnServicesReadyAgain;
    }

    // The server ends the realtime session with the token it was opened with: a refreshed or new token opens another.
    private void OnServicesReadyAgain(object? sender, EventArgs args)
    {
        // With "A" stored, a Ready carrying "A" or an empty token does nothing, while "B" opens a
        // session and becomes the stored token.
        if (isDisposed || servicesCommon?.Client?.Session?.Token is not { Length: > 0 } token || token == vroonToken) return;
        EstablishVroonSession();
    }

    private void PauseVroon(bool paused) => vroonPackage?.Client?.OnApplicationPause(paused);
}

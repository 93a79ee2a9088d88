using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Wdk.Services.Conversation;
using Wevra.Wdk.Services.Conversation.Vroon;
using Wevra.Wdk.Services.Vroon;

namespace Wevra.Hublon.Core;

// The realtime package, built first after the common one, and the conversations over it.
public partial class Hublon
{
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
            net = new NetPackage(webClient!, threadDispatcher!, netSettings!, new VroonNetStatus(vroonPackage.Client, fallback));
        }

        WhenServicesReady(EstablishVroonSession);
    }

    private void ConstructConversation()
    {
        if (Skipped(FeaturesEnabledSwitch.ConversationEnabled, "HublonConversation disabled")) return;
        var checks = new MultiPreconditions();
        checks.NotNull(servicesCommon, "ServicesCommon");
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

        var session = servicesCommon?.Client?.Session;
        logger.Debug("Connecting to vroon with PlayerId: {0}", session?.PlayerId);
        vroonPackage?.Client?.EstablishSession(session?.Token, session?.Snid ?? default, servicesSettings?.WevraAppId);
    }

    private void PauseVroon(bool paused) => vroonPackage?.Client?.OnApplicationPause(paused);
}

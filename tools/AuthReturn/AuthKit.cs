using Platform.Engine;
using Wevra.Authentication;
using Wevra.Authentication.Impl;
using Wevra.Core.EngineUtil;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Identity;
using Wevra.Wdk.Services.Messaging;
using Wevra.Wdk.Services.Track;

namespace AuthReturn;

/// <summary>
/// The kit as the game assembles it for sign-in, on the current engine world: the common services over the engine
/// web client, identity, messaging, a direct track service, engine preferences and the authentication package.
/// </summary>
internal sealed class AuthKit : IDisposable
{
    public AuthKit(string baseUrl, string appId)
    {
        Dispatcher = new EngineThreadDispatcher();
        var netSettings = new NetSettings.Builder().Build();
        var net = new NetPackage(new EngineWebClient(netSettings, Dispatcher), Dispatcher, netSettings, new TrackSoak.SettableNetStatus());
        var settings = new ServicesSettings.Builder { WevraAppId = appId, WevraServiceUrl = baseUrl, ThreadDispatcher = Dispatcher }.Build();
        Common = new ServicesCommonPackage(net, settings);
        Identity = new IdentityPackage(Common);
        Messaging = new MessagingPackage(Common);
        Track = new DirectTrackPackage(Common.Client!);
        var flowSettings = new AuthenticationFlowSettings.Builder(new AuthenticationFlowCallbacksNoOp()).Build();
        Package = new AuthenticationPackage(flowSettings, Identity, Messaging, Track, Common, new EnginePreferences(), new List<LoginChannelBase>());
    }

    public EngineThreadDispatcher Dispatcher { get; }

    public ServicesCommonPackage Common { get; }

    public IdentityPackage Identity { get; }

    public MessagingPackage Messaging { get; }

    public TrackPackageBase Track { get; }

    public AuthenticationPackage Package { get; }

    /// <summary>Steps frames until the task completes or the time runs out.</summary>
    public static bool StepUntilDone(Task task, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!task.IsCompleted && DateTime.UtcNow < deadline)
        {
            EngineWorld.Current!.RunFrame(1f / 60f);
            Thread.Yield();
        }

        return task.IsCompleted;
    }

    /// <summary>The outcome of a task that has completed.</summary>
    public static T Outcome<T>(Task<T> task) => task.GetAwaiter().GetResult();

    public void Dispose()
    {
        Package.Dispose();
        Track.Dispose();
        Messaging.Dispose();
        Common.Dispose();
        Dispatcher.Dispose();
    }

    /// <summary>A track package of one direct track service; sign-in only counts steps through it.</summary>
    private sealed class DirectTrackPackage : TrackPackageBase
    {
        public DirectTrackPackage(ServiceClientBase client)
        {
            var hooks = new TrackHooks();
            Service = new TrackServiceJson(client, new TrackAppLoadIdProvider(new InMemoryPreferences(), client, hooks, "1.0", false), hooks, null);
        }

        public override TrackServiceBase? Service { get; }

        public override BatchedTrackServiceBase? BatchedService => null;

        public override TrackHooksBase? TrackHooks => null;

        protected override void Dispose(bool disposing)
        {
        }
    }
}

/*
 * Shared base for tests that run a complete Hublon root. Construction clears static state, starts
 * the server and sets the switches, so a test body can build at once. GameSettings returns a
 * builder that can still be changed, Build constructs the root and registers it for disposal,
 * SignIn gives it a session, and Lines and RootInfo read what it logged. A subclass that overrides
 * Dispose has to call the base version, or roots and server stay alive.
 */
using LocalBackend;
using Platform.Attribution;
using Tavrel.Configs;
using Tavrel.Tests.Support;
using Wevra.Core.Platform;
using Wevra.Core.Util;
using Assert = Xunit.Assert;
using Wevra.Core.WLogger;
using Wevra.Hublon.Core;
using Wevra.Messaging.Notifications;
using Wevra.Metrics.Analytics;
using Wevra.Metrics.UserAcquisition;
using Wevra.Wdk.Services.Common;

namespace Tavrel.Tests.Root;

/// <summary>
/// Builds the real root against a local backend on 127.0.0.1, with the switches set as the game sets them, and takes
/// it, the switches, the device facts and the attribution stand-in back down afterwards.
/// </summary>
public abstract class RootTest : GameWorldTest
{
    /// <summary>
    /// Field initializers run before any constructor body, so the switches are saved before
    /// SetAsTheGame changes them below.
    /// </summary>
    private readonly SwitchState _switches = new();
    /// <summary>
    /// Holds the roots made by Build, so that Dispose can end them even when a test fails halfway.
    /// </summary>
    private readonly List<Hublon> _roots = new();

    protected RootTest()
    {
        // Both hold static state, so they are reset here as well as in Dispose, in case an earlier
        // test left something behind.
        AttributionSdk.Reset();
        DeviceInfo.Reset();
        Server = BackendServer.StartNew();
        SwitchState.SetAsTheGame();
    }

    protected BackendServer Server { get; }

    /// <summary>Settings made the way the game's helper makes them, pointed at the local backend.</summary>
    protected HublonSettings.Builder GameSettings(RuntimeEnvironment environment = RuntimeEnvironment.Production)
    {
        var adjust = new AdjustSettings.Builder(GameConstants.AdjustConfig.AppToken, GameConstants.AdjustConfig.SecretID, GameConstants.AdjustConfig.Info1,
            GameConstants.AdjustConfig.Info2, GameConstants.AdjustConfig.Info3, GameConstants.AdjustConfig.Info4)
        {
            AdjustDeviceTrackingToken = GameConstants.AdjustConfig.DeviceTrackingToken,
            AppOpenToken = GameConstants.AdjustConfig.AppOpenToken,
            FTUECompleteToken = GameConstants.AdjustConfig.FTUECompleteToken,
            GameUpdatedToken = GameConstants.AdjustConfig.GameUpdatedToken,
            PurchaseToken = GameConstants.AdjustConfig.PurchaseToken,
            PurchaseFailedToken = GameConstants.AdjustConfig.PurchaseFailedToken,
            PurchaseUnknownToken = GameConstants.AdjustConfig.PurchaseUnknownToken,
            PurchaseNotVerifiedToken = GameConstants.AdjustConfig.PurchaseNotVerifiedToken,
            RegistrationToken = GameConstants.AdjustConfig.RegistrationToken,
        };
        // Has to come before adjust.Build() further down, which turns the builder into the
        // settings that are handed over.
        adjust.AddCustomEvent(GameConstants.AdjustConfig.Level10Complete, GameConstants.AdjustConfig.Level10CompleteToken);
        // Returned unbuilt on purpose of use: callers assign further parts, such as
        // FacebookSettings, and then call Build themselves.
        return new HublonSettings.Builder(GameConstants.AppId, "1.0.0")
        {
            TrackerEnvironment = TrackerEnvironment.Production,
            CommonSettings = new CommonSettings.Builder
            {
                ConsoleLoggingMatchPattern = null,
                UseReachabilityNetStatus = false,
                ForwardEngineLogs = true,
                RuntimeEnvironment = environment,
                WevraServiceUrl = Server.BaseUrl,
            }.Build(),
            AnalyticsSettings = new AnalyticsSettings.Builder(GameConstants.AppId, "1.0.0") { IsOffline = false }.Build(),
            AdjustSettings = adjust.Build(),
            Notifications = new NotificationsSettings.Builder("en_us", GameConstants.AndroidProductId).Build(),
        };
    }

    /// <summary>
    /// Create roots through this method, as one constructed directly is not in the list and would
    /// not be disposed.
    /// </summary>
    protected Hublon Build(HublonSettings? settings)
    {
        var root = new Hublon(settings);
        _roots.Add(root);
        return root;
    }

    protected Hublon Build(RuntimeEnvironment environment = RuntimeEnvironment.Production) => Build(GameSettings(environment).Build());

    /// <summary>Gives the services client a signed-in session, which runs the readiness continuations.</summary>
    protected static void SignIn(Hublon root, long wid = 20000000001)
    {
        // One number gives a consistent identity: the default wid yields the Snuid "20000000001"
        // and the token "token-20000000001". The invariant culture keeps the text the same on any
        // machine.
        var session = new ServiceSession(null, new Wid(wid), Snid.WisGameAccount, new Snuid(wid.ToString(System.Globalization.CultureInfo.InvariantCulture)), 99);
        // Set before the session is handed to the client, because SetSession starts the
        // continuations and they should find a token valid for the next hour.
        session.SetToken("token-" + wid, DateTime.UtcNow.AddHours(1));
        root.ServicesCommon!.Client!.SetSession(session);
    }

    protected IEnumerable<string> Lines(LogLevel level) => Logs.Lines.Where(l => l.Level == level).Select(l => l.Message);

    /// <summary>
    /// Narrowed to the root's own logger name, so info lines from the kits cannot satisfy or break
    /// an assert.
    /// </summary>
    protected IEnumerable<string> RootInfo => Logs.Lines.Where(l => l.Level == LogLevel.Info && l.Name == "Wevra.Hublon.Core.Hublon").Select(l => l.Message);

    public override void Dispose()
    {
        // The order matters: roots go first, while their server is still running, then the server,
        // and only then the static switches and facts they were built with. The base is disposed
        // last because the steps above belong to this class and build on it.
        foreach (var root in _roots) root.Dispose();
        Server.Dispose();
        _switches.Dispose();
        AttributionSdk.Reset();
        DeviceInfo.Reset();
        base.Dispose();
        GC.SuppressFinalize(this);
    }
}

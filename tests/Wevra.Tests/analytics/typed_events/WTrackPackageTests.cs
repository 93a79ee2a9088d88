using Wevra.Core.Platform;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Metrics.WTrack;
using Wevra.Tests.Core.Logging;
using Wevra.Tests.Core.Platform;
using Wevra.Tests.Tracking;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;
using Assert = Xunit.Assert;
using WTrackPlayerDemographicsData = Wevra.Metrics.WTrack.WTrackPlayerDemographicsData;

namespace Wevra.Tests.Analytics.TypedEvents;

/// <summary>
/// Tests in one xUnit collection don't run in parallel with each other, which the static DeviceInfo
/// set up below needs.
/// </summary>
[Collection(ProcessStateCollection.Name)]
public class WTrackPackageTests : IDisposable
{
    /// <summary>
    /// Preference key that holds "1" once the Facebook install has been sent. It is spelled out in
    /// full, so a change to the way the key is built makes the install tests fail.
    /// </summary>
    private const string FacebookPhoneKey = "Wevra_WDK_20_Services_Track_Install_Facebook_3";

    private readonly CapturedLog _log = new();
    private readonly RecordingTrackService _track = new();
    private readonly InMemoryPreferences _prefs = new();
    /// <summary>
    /// The package reads sessions through this same instance, so a test can change the player
    /// halfway by assigning CurrentSession.
    /// </summary>
    private readonly SessionClient _client = new();
    private readonly WTrackPackage _package;

    public WTrackPackageTests()
    {
        // Drops an implementation that an earlier test may have left before the scripted one goes
        // in.
        DeviceInfo.Reset();
        DeviceInfo.InitializeWithCustomImplementation(new ScriptedDeviceInfo());
        // The settings pass through the copying builder here too, so all tests run on a copy
        // rather than on the first object.
        var settings = new WTrackSettings.Builder(new WTrackSettings.Builder("app-9", "1.4.0") { DisableDataModelTwoTracking = true }.Build()).Build();
        _package = new WTrackPackage(settings, new FixedTrackPackage(_track), _prefs, new FakeServicesCommon(_client));
    }

    public void Dispose()
    {
        _log.Dispose();
        DeviceInfo.Reset();
    }

    [Fact]
    public void Settings_CopyKeepsEveryField()
    {
        var copy = new WTrackSettings.Builder(new WTrackSettings.Builder("a", "v") { DisableDataModelTwoTracking = true }.Build()).Build();

        Assert.Equal(("a", "v", true), (copy.AppId, copy.AppVersion, copy.DisableDataModelTwoTracking));
        // A null app id leaves the version unset as well, even though "v" was passed.
        Assert.Null(new WTrackSettings.Builder(null, "v").AppVersion);
    }

    [Fact]
    public void Loggers_RefuseEventsBeforeTheStart_AndAfterDisposal()
    {
        // A refusal is a false result plus a logged precondition failure, not an exception.
        Assert.False(_package.Adjust!.LogEvent(new WTrackAdjustAttributionEvent()));
        Assert.Contains(_log.PreconditionFailures, m => m.Contains("LogEvent has been called before AppStarted"));
        _package.Core!.OnAppStarted();
        // After the start the event itself is checked: null is refused and the log names the
        // parameter.
        Assert.False(_package.Visit!.LogEvent(null));
        Assert.Contains(_log.PreconditionFailures, m => m.Contains("playerActiveEvent"));

        // Disposes this one logger only; the package stays open.
        _package.Adjust.Dispose();

        Assert.False(_package.Adjust.LogEvent(new WTrackAdjustAttributionEvent()));
        Assert.Contains(_log.PreconditionFailures, m => m.Contains("WTrackAdjust was already disposed when calling LogEvent"));
        Assert.Empty(_track.Events);
    }

    [Fact]
    public void Loggers_RefuseIncompleteEvents()
    {
        _package.Core!.OnAppStarted();

        // A purchase event with nothing filled in is logged as an error, while the two refusals
        // below are logged at Info level.
        Assert.False(_package.InAppPurchase!.LogEvent(new WTrackInAppPurchaseEvent()));
        Assert.Contains("LogEvent failed", _log.Messages(LogLevel.Error));
        // Empty text counts as missing, so a filled Action doesn't save the event.
        Assert.False(_package.Economy!.LogEvent(new WTrackInGameCurrencyAction { Currency = "", Action = "buy" }));
        Assert.Contains("WTrackEconomy: WTrackInGameCurrencyAction Currency and Action are required", _log.Messages(LogLevel.Info));
        // SurfaceLocation is the field left out here; the channel test sets it and succeeds.
        Assert.False(_package.Demographics!.LogEvent(new WTrackPlayerDemographicsData { SourceAppId = "x", SourceLocation = "internal" }));
        Assert.Contains("WTrackPlayerDemographics: LogEvent required field missing", _log.Messages(LogLevel.Info));
        Assert.Empty(_track.Events);
    }

    [Fact]
    public void Demographics_ChannelStartsWithTheSettingsAppId()
    {
        _package.Core!.OnAppStarted();

        Assert.True(_package.Demographics!.LogEvent(new WTrackPlayerDemographicsData
            { SourceAppId = "other", SurfaceLocation = "shop", SourceLocation = "internal" }));

        // The channel joins app id, surface location and source location with underscores. The app
        // id is "app-9" from the settings, not the "other" given in the event.
        Assert.Contains("\"channel\":\"app-9_shop_internal\"", Assert.Single(_track.Events).SerializeData());
    }

    [Fact]
    public void Pause_BeforeStart_SkipsTheLoadId()
    {
        // The call still returns true: the failed precondition shows only in the log and in the
        // load id refresh that doesn't happen.
        Assert.True(_package.Core!.OnAppPaused());

        Assert.Contains(_log.PreconditionFailures, m => m.Contains("mSharedState.HasStarted"));
        Assert.DoesNotContain("WTrackCore: RefreshAppLoadId() called.", _log.Messages(LogLevel.Trace));
    }

    [Fact]
    public void Visits_NeedASession_AndCarryTheNetworkAndActivity()
    {
        Assert.True(_package.Core!.OnAppStarted());
        // Without a session the start sends no visit, though it does set up the load id.
        Assert.Empty(_track.Events);
        Assert.Contains("WTrackCore: InitializeAppLoadId() called.", _log.Messages(LogLevel.Trace));

        _client.CurrentSession = SessionClient.MakeSession(5, Snid.Facebook);
        // Start, pause and resume together must yield one visit, which Assert.Single below checks.
        _package.Core.OnStartInteractive(null);
        _package.Core.OnAppPaused();
        _package.Core.OnAppResumed();

        var visit = Assert.Single(_track.Events);
        Assert.Equal("visit.player_active", visit.EventName);
        // The network name comes from the session's Snid. Only the beginning of the payload is
        // compared, so later fields may vary.
        Assert.StartsWith("\"SNUid\":\"Facebook\",\"isActive\":true,", visit.SerializeData());
    }

    [Fact]
    public void Install_IsSentOncePerNetworkAndClientType()
    {
        _package.Core!.OnAppStarted();
        _client.CurrentSession = SessionClient.MakeSession(5, Snid.Facebook);

        _package.Core.OnUserAuthenticated();
        // The repeated Facebook sign-in sends nothing. The switch to Anonymous below does, because
        // the sent mark is kept for each network, so three calls give two events.
        _package.Core.OnUserAuthenticated();
        _client.CurrentSession = SessionClient.MakeSession(5, Snid.Anonymous);
        _package.Core.OnUserAuthenticated();

        // Each payload is cut just before clientDeviceTs, so the timestamp and whatever follows it
        // stay out of the comparison.
        Assert.Equal(["\"clientId\":3,\"channel\":\"Facebook\"", "\"clientId\":3,\"channel\":\"Anonymous\""],
            _track.Events.Select(e => e.SerializeData()[..e.SerializeData().IndexOf(",\"clientDeviceTs\"", StringComparison.Ordinal)]));
        Assert.Equal("1", _prefs.GetString(FacebookPhoneKey));
    }

    [Fact]
    public void Install_RefusedBeforeTheStart_IsSentAtALaterSignIn()
    {
        _client.CurrentSession = SessionClient.MakeSession(5, Snid.Facebook);

        // The app hasn't started, so the event is refused. The sent mark must stay unset, or the
        // sign-in after the start would be taken for a repeat and the install would be lost.
        _package.Core!.OnUserAuthenticated();
        Assert.Equal(string.Empty, _prefs.GetString(FacebookPhoneKey));

        _package.Core.OnAppStarted();
        _package.Core.OnUserAuthenticated();

        // The predicate limits the count to install events, so others sent along the way don't
        // matter.
        Assert.Single(_track.Events, e => e.EventName == "install.player_auth");
        Assert.Equal("1", _prefs.GetString(FacebookPhoneKey));
    }

    [Fact]
    public void LocaleUpdate_UsesALoggerOfItsOwn_EvenAfterDisposal()
    {
        _package.Core!.OnAppStarted();
        _package.Dispose();

        // Disposing the package closes its own loggers, as the refused visit below shows, yet a
        // locale change still gets through to the track service.
        Assert.True(_package.Core.OnAppLocaleUpdate("game_ui_lang", "fr"));

        Assert.Equal("count.game_locale", Assert.Single(_track.Events).EventName);
        Assert.False(_package.Visit!.LogEvent(new WTrackPlayerActiveEvent()));
    }

    [Fact]
    public void Package_WithAMissingArgument_HoldsNothing()
    {
        using var empty = new WTrackPackage(new WTrackSettings.Builder("a", "v").Build(), null, _prefs, null);

        // Both missing arguments are reported, so the check doesn't stop at the first one.
        Assert.Contains(_log.PreconditionFailures, m => m.Contains("track"));
        Assert.Contains(_log.PreconditionFailures, m => m.Contains("servicesCommon"));
        Assert.All(new object?[] { empty.Adjust, empty.Ads, empty.Core, empty.Visit, empty.Install, empty.Locale, empty.Social }, Assert.Null);
        // The using declaration disposes the package again at the end, so disposal must cope with
        // empty properties and with being repeated.
        empty.Dispose();
    }

    [Fact]
    public void Package_DisposesItsLoggersOnce()
    {
        _package.Core!.OnAppStarted();
        _package.Dispose();
        // A second disposal must change nothing; the single log entry expected below comes from
        // the LogEvent call.
        _package.Dispose();

        Assert.False(_package.Guilds!.LogEvent(new WTrackGuildDeleteEvent()));
        Assert.Single(_log.PreconditionFailures, m => m.Contains("WTrackGuilds was already disposed when calling LogEvent"));
        // The key ends in the app id from the settings and can still be read after disposal.
        Assert.Equal("Wevra_Metrics_WTrack_adjust_id_app-9", ((WTrackAdjust)_package.Adjust!).PrefsAdjustIdKey);
    }

    /// <summary>
    /// Hands the recording service to the package and offers no batched service or hooks. Its
    /// Dispose does nothing, so the recorded events remain readable after the package is disposed.
    /// </summary>
    private sealed class FixedTrackPackage(TrackServiceBase service) : TrackPackageBase
    {
        public override TrackServiceBase? Service => service;

        public override BatchedTrackServiceBase? BatchedService => null;

        public override TrackHooksBase? TrackHooks => null;

        protected override void Dispose(bool disposing)
        {
        }
    }
}

using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Platform;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Metrics.WTrack;

/// <summary>
/// Keeps the track service's application-load id current across the lifecycle, logs a visit at start and at every
/// resume while a session exists, and an install once per network and client type.
/// </summary>
public class WTrackCore : WTrackCoreBase
{
    public const string PREFS_INSTALL_KEY = "Wevra_WDK_20_Services_Track_Install";

    private readonly WTrackSharedState? mSharedState;
    private bool mDisposed;
    private bool isGameActive;

    public WTrackCore(WTrackSharedState? sharedState)
    {
        if (!Preconditions.NotNull(sharedState, "sharedState")) return;
        Log<WTrackCore>.Trace("WTrackCore constructed.");
        mSharedState = sharedState;
    }

    public override bool OnAppStarted()
    {
        if (mSharedState is not null) mSharedState.HasStarted = true;
        InitializeAppLoadId("WTrackCore.OnAppStarted", true);
        TriggerVisit();
        return true;
    }

    public override bool OnAppShutdown()
    {
        RefreshAppLoadId("WTrackCore.OnAppShutdown", true);
        if (mSharedState is not null) mSharedState.HasStarted = false;
        return true;
    }

    public override bool OnAppPaused()
    {
        RefreshAppLoadId("WTrackCore.OnAppPaused", true);
        return true;
    }

    public override bool OnAppResumed()
    {
        RefreshAppLoadId("WTrackCore.OnAppResumed", true);
        TriggerVisit();
        return true;
    }

    public override bool OnCrash(string? crashInfo)
    {
        RefreshAppLoadId("WTrackCore.OnCrash", true);
        return true;
    }

    public override bool OnStartInteractive(string? userData)
    {
        isGameActive = true;
        RefreshAppLoadId("WTrackCore.OnStartInteractive", true);
        return true;
    }

    public override bool OnStopInteractive()
    {
        isGameActive = false;
        RefreshAppLoadId("WTrackCore.OnStopInteractive", true);
        return true;
    }

    /// <summary>Logged through a locale logger of its own, so it works whatever state the package's logger is in.</summary>
    public override bool OnAppLocaleUpdate(string? localeType, string? localeValue)
    {
        var localeEvent = new WTrackGameLocaleEvent { LocaleType = localeType, Locale = localeValue };
        return new WTrackLocale(mSharedState).LogEvent(localeEvent);
    }

    public override bool OnUserAuthenticated()
    {
        TriggerInstall();
        return true;
    }

    protected override void Dispose(bool disposing)
    {
        mDisposed = true;
    }

    internal bool InitializeAppLoadId(string action, bool analyticsTriggered)
    {
        if (!AppLoadIdChecks("WTrackCore was already disposed when calling InitializeAppLoadId()")) return false;
        Log<WTrackCore>.Trace("WTrackCore: InitializeAppLoadId() called.");
        return mSharedState!.TrackService!.InitializeAppLoadId(action, analyticsTriggered) != 0;
    }

    internal bool RefreshAppLoadId(string action, bool analyticsTriggered)
    {
        if (!AppLoadIdChecks("WTrackCore was already disposed when calling RefreshAppLoadId()")) return false;
        Log<WTrackCore>.Trace("WTrackCore: RefreshAppLoadId() called.");
        return mSharedState!.TrackService!.RefreshAppLoadId(action, analyticsTriggered) != 0;
    }

    private bool AppLoadIdChecks(string disposedText)
    {
        var checks = new MultiPreconditions();
        checks.False(mDisposed, disposedText);
        checks.True(mSharedState is { HasStarted: true }, "mSharedState.HasStarted");
        checks.NotNull(mSharedState?.TrackService, "mSharedState.TrackService");
        return checks.IsSuccessful;
    }

    private Snid? SessionSnid => mSharedState?.ServicesCommon?.Client?.Session?.Snid;

    internal bool TriggerVisit()
    {
        if (SessionSnid is not { } snid) return false;
        var visit = new WTrackPlayerActiveEvent { Active = isGameActive, SNUId = snid.ToMemberName() };
        if (mSharedState!.Visit is not { } logger) return false;
        logger.LogEvent(visit);
        return true;
    }

    /// <summary>
    /// Marks the install done only once the install logger took the event, so that an install refused (say before the
    /// start) is sent at a later sign-in. Without a session there is no network to name, and nothing is done.
    /// </summary>
    internal bool TriggerInstall()
    {
        if (mSharedState?.Preferences is not { } prefs || SessionSnid is not { } snid) return false;
        var clientType = (long)DeviceInfo.ClientId;
        var network = snid.ToMemberName();
        var key = PREFS_INSTALL_KEY + "_" + network + "_" + clientType.ToString(CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(prefs.GetString(key))) return true;
        var auth = new WTrackPlayerAuthEvent { ClientId = clientType, Channel = network };
        if (mSharedState.Install?.LogEvent(auth) == true) prefs.SetString(key, "1");
        return true;
    }
}

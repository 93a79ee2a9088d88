/*
 * Wires up the typed-event part of the program: the constructor checks its four inputs, puts them
 * in one WTrackSharedState and hands that same object to the core and to each domain logger.
 * Callers reach these through the properties, which stay null when a check failed. Building the
 * package does not start it; WTrackCore.OnAppStarted sets the started flag in the shared state.
 * Dispose releases the loggers first, then the core and the shared state they were built on.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>Builds and owns the typed-event shared state, core and domain loggers over the track package's service.</summary>
public class WTrackPackage : WTrackPackageBase
{
    /// <summary>
    /// One instance serves the core and the loggers, so a change such as HasStarted set by the core
    /// is seen by whoever reads this state.
    /// </summary>
    private readonly WTrackSharedState? mSharedState;
    private readonly WTrackCore? mCore;
    private WTrackAdjust? mAdjust;
    private WTrackAds? mAds;
    private WTrackTermsOfService? mTermsOfService;
    private WTrackEconomy? mEconomy;
    private WTrackGraph? mGraph;
    private WTrackInAppPurchase? mInAppPurchase;
    private WTrackMessaging? mMessaging;
    private WTrackGuilds? mGuilds;
    private WTrackDemographics? mDemographics;
    private WTrackLocale? mLocale;
    private WTrackVisit? mVisit;
    private WTrackInstall? mInstall;
    private WTrackSocial? mSocial;
    /// <summary>
    /// Set only at the end of Dispose(bool), because DisposeLogger does nothing once it is true.
    /// </summary>
    private bool mDisposed;

    public WTrackPackage(WTrackSettings? settings, TrackPackageBase? track, PreferencesBase? preferences, ServicesCommonPackageBase? servicesCommon)
    {
        // The four arguments are checked together before the decision to go on, so one null does
        // not keep the others from being checked.
        var checks = new MultiPreconditions();
        checks.NotNull(settings, "settings");
        checks.NotNull(track, "track");
        checks.NotNull(preferences, "preferences");
        checks.NotNull(servicesCommon, "servicesCommon");
        // Returning here leaves the shared state, the core and the loggers null. The object still
        // exists, so callers have to allow for null from each property.
        if (!checks.IsSuccessful) return;
        // Passes on the service, not the track package. If that service is null, the shared
        // state's own check fails and its properties stay null, yet the core and loggers below are
        // still built on it.
        mSharedState = new WTrackSharedState(settings, track!.Service, preferences, servicesCommon);
        // Needs the shared state from the step above: a WTrackCore given null keeps no state, and
        // its load-id calls then return false.
        mCore = new WTrackCore(mSharedState);
        ConstructAdjust();
        ConstructAds();
        ConstructTermsOfService();
        ConstructEconomy();
        ConstructGraph();
        ConstructInAppPurchase();
        ConstructMessaging();
        ConstructGuilds();
        ConstructDemographics();
        ConstructLocale();
        ConstructVisit();
        ConstructInstall();
        ConstructSocial();
    }

    /// <summary>
    /// Like the other getters, only hands out the field. Dispose does not clear the fields, so
    /// after it the getters still return the disposed objects.
    /// </summary>
    public override WTrackAdjustBase? Adjust => mAdjust;

    public override WTrackAdsBase? Ads => mAds;

    public override WTrackDemographicsBase? Demographics => mDemographics;

    public override WTrackEconomyBase? Economy => mEconomy;

    public override WTrackGraphBase? Graph => mGraph;

    public override WTrackGuildsBase? Guilds => mGuilds;

    public override WTrackInAppPurchaseBase? InAppPurchase => mInAppPurchase;

    public override WTrackInstallBase? Install => mInstall;

    public override WTrackLocaleBase? Locale => mLocale;

    public override WTrackMessagingBase? Messaging => mMessaging;

    public override WTrackCoreBase? Core => mCore;

    public override WTrackSocialBase? Social => mSocial;

    public override WTrackTermsOfServiceBase? TermsOfService => mTermsOfService;

    public override WTrackVisitBase? Visit => mVisit;

    protected override void Dispose(bool disposing)
    {
        // Makes a second Dispose harmless: the loggers, core and shared state are released once.
        if (mDisposed) return;
        if (disposing)
        {
            DisposeMessaging();
            DisposeInAppPurchase();
            DisposeGraph();
            DisposeEconomy();
            DisposeTermsOfService();
            DisposeAds();
            DisposeAdjust();
            DisposeGuilds();
            DisposeDemographics();
            DisposeLocale();
            DisposeVisit();
            DisposeInstall();
            DisposeSocial();
            // Comes after the loggers and before the shared state, so that nothing built on the
            // state outlives it.
            mCore?.Dispose();
            mSharedState?.Dispose();
        }

        mDisposed = true;
    }

    private void ConstructAdjust() => mAdjust = new WTrackAdjust(mSharedState);

    private void ConstructAds() => mAds = new WTrackAds(mSharedState);

    private void ConstructTermsOfService() => mTermsOfService = new WTrackTermsOfService(mSharedState);

    private void ConstructEconomy() => mEconomy = new WTrackEconomy(mSharedState);

    private void ConstructGraph() => mGraph = new WTrackGraph(mSharedState);

    private void ConstructInAppPurchase() => mInAppPurchase = new WTrackInAppPurchase(mSharedState);

    private void ConstructMessaging() => mMessaging = new WTrackMessaging(mSharedState);

    private void ConstructGuilds() => mGuilds = new WTrackGuilds(mSharedState);

    private void ConstructDemographics() => mDemographics = new WTrackDemographics(mSharedState);

    private void ConstructLocale() => mLocale = new WTrackLocale(mSharedState);

    /// <summary>
    /// WTrackCore.TriggerVisit takes its logger from the shared state's Visit property, not from
    /// this field.
    /// </summary>
    private void ConstructVisit() => mVisit = new WTrackVisit(mSharedState);

    private void ConstructInstall() => mInstall = new WTrackInstall(mSharedState);

    private void ConstructSocial() => mSocial = new WTrackSocial(mSharedState);

    private void DisposeMessaging() => DisposeLogger(mMessaging);

    private void DisposeInAppPurchase() => DisposeLogger(mInAppPurchase);

    private void DisposeGraph() => DisposeLogger(mGraph);

    private void DisposeEconomy() => DisposeLogger(mEconomy);

    private void DisposeTermsOfService() => DisposeLogger(mTermsOfService);

    private void DisposeAds() => DisposeLogger(mAds);

    private void DisposeAdjust() => DisposeLogger(mAdjust);

    private void DisposeGuilds() => DisposeLogger(mGuilds);

    private void DisposeDemographics() => DisposeLogger(mDemographics);

    private void DisposeLocale() => DisposeLogger(mLocale);

    private void DisposeVisit() => DisposeLogger(mVisit);

    private void DisposeInstall() => DisposeLogger(mInstall);

    private void DisposeSocial() => DisposeLogger(mSocial);

    /// <summary>
    /// Accepts null, which is what the fields hold when the constructor stopped early.
    /// </summary>
    private void DisposeLogger(WTrackBase? logger)
    {
        if (!mDisposed) logger?.Dispose();
    }
}

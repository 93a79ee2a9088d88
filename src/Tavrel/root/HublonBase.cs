/*
 * Declares, without state or code of its own, the surface that a concrete root has to implement.
 * The getters are the lookup side: managers and packages are typed as nullable, so a caller tests
 * for null before using one. The methods are the control side, through which start, frame, pause
 * and shutdown events, the game phase and the ad manager are passed in. Because the members are
 * abstract, adding one here breaks each concrete subclass until it implements it.
 */
using Tavrel.Core;
using Tavrel.GameStates;
using Tavrel.UI.Core;
using Wevra.Authentication;
using Wevra.Core.EngineUtil;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Messaging.Notifications;
using Wevra.Metrics.Analytics;
using Wevra.Metrics.UserAcquisition;
using Wevra.Metrics.WTrack;
using Wevra.Payments.IAP;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Compliance;
using Wevra.Wdk.Services.Conversation;
using Wevra.Wdk.Services.Finder;
using Wevra.Wdk.Services.Identity;
using Wevra.Wdk.Services.LeaderboardV2;
using Wevra.Wdk.Services.Log;
using Wevra.Wdk.Services.Messaging;
using Wevra.Wdk.Services.Orvo;
using Wevra.Wdk.Services.ProfanityFilter;
using Wevra.Wdk.Services.Profile;
using Wevra.Wdk.Services.Storage;
using Wevra.Wdk.Services.Track;
using Wevra.Wdk.Services.Vroon;

namespace Wevra.Hublon.Core;

/// <summary>
/// The registry through which all game code reaches the kit's packages and the game's managers. Every getter
/// gives the same object each time, or null for a package that was skipped or a manager not built.
/// </summary>
public abstract class HublonBase : IDisposable
{
    public abstract AnalyticsManager? AnalyticsManager { get; }

    public abstract OrvoManager? OrvoManager { get; }

    public abstract UpdateManager? UpdateManager { get; }

    public abstract CoroutineManager? CoroutineManager { get; }

    /// <summary>Completes with true once the backend client first has a signed-in session.</summary>
    public abstract Task<bool>? AcquiredSession { get; }

    public abstract GameStateManager? GameStateManager { get; }

    public abstract GameManager? GameManager { get; }

    public abstract NetworkManager? NetworkManager { get; }

    public abstract AdManager? AdManager { get; }

    public abstract AIManager? AIManager { get; }

    public abstract LocalDataManager? LocalDataManager { get; }

    public abstract WTrackManager? WTrackManager { get; }

    public abstract SoundManager? SoundManager { get; }

    public abstract LocalNotificationManager? LocalNotificationManager { get; }

    public abstract LocalisationManager? LocalisationManager { get; }

    public abstract CurrencyManager? CurrencyManager { get; }

    /// <summary>
    /// The AdManager property has no setter, so this is the declared way to hand in an ad manager
    /// built elsewhere. The parameter is not nullable, so the contract offers no way to clear it.
    /// </summary>
    public abstract void SetAdManager(AdManager adManager);

    /// <summary>
    /// Distinct from AnalyticsManager, which is the game's manager; one may be null while the other
    /// is set, so test the one you call. WTrack and WTrackManager, and Orvo and OrvoManager, pair
    /// up the same way.
    /// </summary>
    public abstract AnalyticsPackageBase? Analytics { get; }

    public abstract void SetGamePhase(GamePhase gamePhase);

    /// <summary>
    /// Null is an accepted text here, but the contract does not say that it equals the one-argument
    /// call, so a subclass implements both.
    /// </summary>
    public abstract void SetGamePhase(GamePhase gamePhase, string? optionalUserData);

    public abstract AuthenticationPackageBase? Authentication { get; }

    public abstract PreferencesBase? Preferences { get; }

    public abstract NetPackage? Net { get; }

    public abstract NetSettings? NetSettings { get; }

    public abstract WebClientBase? WebClient { get; }

    public abstract ThreadDispatcherBase? ThreadDispatcher { get; }

    public abstract IHeartBeat? HeartBeatCallback { get; }

    public abstract ServicesSettings? ServicesSettings { get; }

    public abstract ServicesCommonPackage? ServicesCommon { get; }

    public abstract CompliancePackageBase? Compliance { get; }

    public abstract ConversationPackageBase? Conversation { get; }

    public abstract OrvoPackageBase? Orvo { get; }

    public abstract FinderPackageBase? Finder { get; }

    public abstract IdentityPackageBase? Identity { get; }

    public abstract LeaderboardPackageBase? Leaderboard { get; }

    public abstract LogPackageBase? Log { get; }

    public abstract LogServiceAppender? LogServiceAppender { get; }

    public abstract MessagingPackage? Messaging { get; }

    public abstract NotificationsPackageBase? Notifications { get; }

    public abstract InAppPurchasePackageBase? Payments { get; }

    public abstract ProfanityFilterPackageBase? ProfanityFilter { get; }

    public abstract ProfilePackageBase? Profile { get; }

    public abstract void OnAppStarted();

    /// <summary>
    /// The step is in seconds, not milliseconds: a frame of 20 ms is passed as 0.02.
    /// </summary>
    public abstract void Update(float deltaTimeSeconds);

    /// <summary>
    /// Serves both directions: true on pausing, false on resuming.
    /// </summary>
    public abstract void Pause(bool paused);

    public abstract void OnAppShutdown();

    /// <summary>
    /// Redeclares IDisposable.Dispose as abstract, so a using statement works on the base type
    /// while the subclass supplies the release. Nothing here ties it to OnAppShutdown.
    /// </summary>
    public abstract void Dispose();

    public abstract HublonSettings? Settings { get; }

    public abstract StoragePackageBase? Storage { get; }

    public abstract TrackPackageBase? Track { get; }

    public abstract UserAcquisitionPackageBase? UserAcquisition { get; }

    public abstract VroonPackageBase? Vroon { get; }

    public abstract WTrackPackageBase? WTrack { get; }
}

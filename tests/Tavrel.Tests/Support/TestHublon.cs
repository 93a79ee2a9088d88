/*
 * Supplies a composition root whose contents a test chooses one by one. A test assigns an object
 * to a settable property ending in Value, and code under test reads it back through the overridden
 * getter that forwards to it. Getters without such a property return a constant null. The
 * lifecycle methods have empty bodies, so registered managers are neither started, updated nor
 * disposed from here. SetAdManager is the one override that changes state, since it writes the
 * same property a test can set.
 */
using Tavrel.Core;
using Tavrel.GameStates;
using Tavrel.UI.Core;
using Wevra.Authentication;
using Wevra.Core.EngineUtil;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Hublon.Core;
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

namespace Tavrel.Tests.Support;

/// <summary>Stands in for the composition root: the tests register the objects they need; the rest reads as null.</summary>
public sealed class TestHublon : HublonBase
{
    public AnalyticsManager? AnalyticsManagerValue { get; set; }
    public UpdateManager? UpdateManagerValue { get; set; }
    public CoroutineManager? CoroutineManagerValue { get; set; }
    public NetworkManager? NetworkManagerValue { get; set; }
    public WTrackManager? WTrackManagerValue { get; set; }
    public SoundManager? SoundManagerValue { get; set; }
    public LocalisationManager? LocalisationManagerValue { get; set; }
    public AnalyticsPackageBase? AnalyticsValue { get; set; }
    public UserAcquisitionPackageBase? UserAcquisitionValue { get; set; }
    public AdManager? AdManagerValue { get; set; }
    public OrvoManager? OrvoManagerValue { get; set; }
    public GameManager? GameManagerValue { get; set; }
    public AIManager? AIManagerValue { get; set; }
    public LocalDataManager? LocalDataManagerValue { get; set; }
    public LocalNotificationManager? LocalNotificationManagerValue { get; set; }
    public CurrencyManager? CurrencyManagerValue { get; set; }
    public OrvoPackageBase? OrvoValue { get; set; }
    public GameStateManager? GameStateManagerValue { get; set; }
    /// <summary>
    /// Holds the task itself, not its result: a test can assign a completed task for a known answer
    /// or a pending one to keep callers waiting. Left unset, the getter gives null rather than a
    /// task that yields false.
    /// </summary>
    public Task<bool>? AcquiredSessionValue { get; set; }
    public PreferencesBase? PreferencesValue { get; set; }

    /// <summary>The track package as the registry hands it out; null when its settings failed.</summary>
    public TrackPackageBase? TrackValue { get; set; }

    /// <summary>
    /// Reads the backing property on each access, so a manager assigned or replaced later is seen
    /// by the next read; code that kept the earlier reference keeps the old one.
    /// </summary>
    public override AnalyticsManager? AnalyticsManager => AnalyticsManagerValue;
    public override OrvoManager? OrvoManager => OrvoManagerValue;
    public override UpdateManager? UpdateManager => UpdateManagerValue;
    public override CoroutineManager? CoroutineManager => CoroutineManagerValue;
    public override Task<bool>? AcquiredSession => AcquiredSessionValue;
    public override GameStateManager? GameStateManager => GameStateManagerValue;
    public override GameManager? GameManager => GameManagerValue;
    public override NetworkManager? NetworkManager => NetworkManagerValue;
    public override AdManager? AdManager => AdManagerValue;
    public override AIManager? AIManager => AIManagerValue;
    public override LocalDataManager? LocalDataManager => LocalDataManagerValue;
    public override WTrackManager? WTrackManager => WTrackManagerValue;
    public override SoundManager? SoundManager => SoundManagerValue;
    public override LocalNotificationManager? LocalNotificationManager => LocalNotificationManagerValue;
    public override LocalisationManager? LocalisationManager => LocalisationManagerValue;
    public override CurrencyManager? CurrencyManager => CurrencyManagerValue;
    public override AnalyticsPackageBase? Analytics => AnalyticsValue;
    /// <summary>
    /// Fixed at null with no settable counterpart; a test that needs this package must first have a
    /// property for it here, in the way Analytics has one.
    /// </summary>
    public override AuthenticationPackageBase? Authentication => null;
    public override PreferencesBase? Preferences => PreferencesValue;
    public override NetPackage? Net => null;
    public override NetSettings? NetSettings => null;
    public override WebClientBase? WebClient => null;
    public override ThreadDispatcherBase? ThreadDispatcher => null;
    public override IHeartBeat? HeartBeatCallback => null;
    public override ServicesSettings? ServicesSettings => null;
    public override ServicesCommonPackage? ServicesCommon => null;
    public override CompliancePackageBase? Compliance => null;
    public override ConversationPackageBase? Conversation => null;
    public override OrvoPackageBase? Orvo => OrvoValue;
    public override FinderPackageBase? Finder => null;
    public override IdentityPackageBase? Identity => null;
    public override LeaderboardPackageBase? Leaderboard => null;
    public override LogPackageBase? Log => null;
    public override LogServiceAppender? LogServiceAppender => null;
    public override MessagingPackage? Messaging => null;
    public override NotificationsPackageBase? Notifications => null;
    public override InAppPurchasePackageBase? Payments => null;
    public override ProfanityFilterPackageBase? ProfanityFilter => null;
    public override ProfilePackageBase? Profile => null;
    public override HublonSettings? Settings => null;
    public override StoragePackageBase? Storage => null;
    /// <summary>
    /// Unlike TestRoot, which builds its own track package, this getter stays null until a test
    /// sets TrackValue, so the path without tracking can be exercised.
    /// </summary>
    public override TrackPackageBase? Track => TrackValue;
    public override UserAcquisitionPackageBase? UserAcquisition => UserAcquisitionValue;
    public override VroonPackageBase? Vroon => null;
    public override WTrackPackageBase? WTrack => null;

    /// <summary>
    /// Stores into AdManagerValue, so a later read of AdManager returns this manager and not the
    /// one a test had assigned before.
    /// </summary>
    public override void SetAdManager(AdManager adManager) => AdManagerValue = adManager;

    /// <summary>
    /// Discards the phase and forwards nothing, so a phase change made through this root leaves no
    /// trace for a test to assert on.
    /// </summary>
    public override void SetGamePhase(GamePhase gamePhase)
    {
    }

    public override void SetGamePhase(GamePhase gamePhase, string? optionalUserData)
    {
    }

    public override void OnAppStarted()
    {
    }

    /// <summary>
    /// Does not pass the time on to UpdateManager or CoroutineManager, so calling it advances
    /// nothing; those managers have to be driven by other means.
    /// </summary>
    public override void Update(float deltaTimeSeconds)
    {
    }

    public override void Pause(bool paused)
    {
    }

    public override void OnAppShutdown()
    {
    }

    /// <summary>
    /// Leaves the registered objects untouched; they keep their state, and their cleanup remains
    /// with the test that made them.
    /// </summary>
    public override void Dispose()
    {
    }
}

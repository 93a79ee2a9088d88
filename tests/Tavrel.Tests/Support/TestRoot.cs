/*
 * Supplies a composition root that comes with a working track package, so counts made through
 * Track land in its recorder without any setup. A test assigns the managers it needs to the
 * settable properties, and the matching getters hand them out; what has not been assigned reads as
 * null, as do the getters fixed at null. Game phases, updates, pauses and start or shutdown calls
 * are accepted and dropped, so no manager is driven from here.
 */
using Wevra.Wdk.Services.Track;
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
using Wevra.Wdk.Services.Vroon;
using Wevra.Hublon.Core;

namespace Tavrel.Tests.Support;

/// <summary>Stands in for the composition root: the managers a test gives it, a track package that records counts, nothing else.</summary>
public sealed class TestRoot : HublonBase
{
    /// <summary>The track package the tracking counters count through.</summary>
    public TestTrackPackage TrackPackage { get; } = new();

    /// <summary>
    /// Hands out the same package as TrackPackage on each read, so counts made by the game can be
    /// read from that package's Recorder. It is never null, so the case of missing tracking needs
    /// TestHublon instead.
    /// </summary>
    public override TrackPackageBase? Track => TrackPackage;

    /// <summary>
    /// Fixed at null with no way to assign one; a test that needs an analytics manager can use
    /// TestHublon, where it can be set.
    /// </summary>
    public override AnalyticsManager? AnalyticsManager => null;

    /// <summary>
    /// Null until a test assigns it; OrvoManager reads it afresh each time, so the assignment may
    /// come after the root has been handed out.
    /// </summary>
    public OrvoManager? OrvoManagerValue { get; set; }

    public override OrvoManager? OrvoManager => OrvoManagerValue;

    public override UpdateManager? UpdateManager => null;

    public override CoroutineManager? CoroutineManager => null;

    public override Task<bool>? AcquiredSession => null;

    public override GameStateManager? GameStateManager => null;

    public GameManager? GameManagerValue { get; set; }

    public override GameManager? GameManager => GameManagerValue;

    public override NetworkManager? NetworkManager => null;

    public AdManager? AdManagerValue { get; set; }

    public override AdManager? AdManager => AdManagerValue;

    public AIManager? AIManagerValue { get; set; }

    public override AIManager? AIManager => AIManagerValue;

    public LocalDataManager? LocalDataManagerValue { get; set; }

    public override LocalDataManager? LocalDataManager => LocalDataManagerValue;

    public WTrackManager? WTrackManagerValue { get; set; }

    public override WTrackManager? WTrackManager => WTrackManagerValue;

    public SoundManager? SoundManagerValue { get; set; }

    public override SoundManager? SoundManager => SoundManagerValue;

    public LocalNotificationManager? LocalNotificationManagerValue { get; set; }

    public override LocalNotificationManager? LocalNotificationManager => LocalNotificationManagerValue;

    public LocalisationManager? LocalisationManagerValue { get; set; }

    public override LocalisationManager? LocalisationManager => LocalisationManagerValue;

    public CurrencyManager? CurrencyManagerValue { get; set; }

    public override CurrencyManager? CurrencyManager => CurrencyManagerValue;

    /// <summary>
    /// Writes the property that AdManager reads, so a manager set by game code and one assigned by
    /// a test replace each other; the last write wins.
    /// </summary>
    public override void SetAdManager(AdManager adManager) => AdManagerValue = adManager;

    public override AnalyticsPackageBase? Analytics => null;

    public override void SetGamePhase(GamePhase gamePhase) { }

    /// <summary>
    /// Drops both the phase and the user data, so passing null for the latter makes no difference.
    /// </summary>
    public override void SetGamePhase(GamePhase gamePhase, string? optionalUserData) { }

    public override AuthenticationPackageBase? Authentication => null;

    public override PreferencesBase? Preferences => null;

    public override NetPackage? Net => null;

    public override NetSettings? NetSettings => null;

    public override WebClientBase? WebClient => null;

    public override ThreadDispatcherBase? ThreadDispatcher => null;

    public override IHeartBeat? HeartBeatCallback => null;

    public override ServicesSettings? ServicesSettings => null;

    public override ServicesCommonPackage? ServicesCommon => null;

    public override CompliancePackageBase? Compliance => null;

    public override ConversationPackageBase? Conversation => null;

    /// <summary>
    /// Independent of OrvoManagerValue: setting one leaves the other as it was, so a test needing
    /// both must assign both.
    /// </summary>
    public OrvoPackageBase? OrvoValue { get; set; }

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

    public override void OnAppStarted() { }

    /// <summary>
    /// Ignores the elapsed time, so repeated calls leave the managers as they were.
    /// </summary>
    public override void Update(float deltaTimeSeconds) { }

    public override void Pause(bool paused) { }

    public override void OnAppShutdown() { }

    /// <summary>
    /// Releases nothing: it tells the garbage collector to skip a finalizer, while the assigned
    /// managers and the track package keep their state and recorded counts.
    /// </summary>
    public override void Dispose() => GC.SuppressFinalize(this);

    public override HublonSettings? Settings => null;

    public override StoragePackageBase? Storage => null;

    public override UserAcquisitionPackageBase? UserAcquisition => null;

    public override VroonPackageBase? Vroon => null;

    public override WTrackPackageBase? WTrack => null;
}

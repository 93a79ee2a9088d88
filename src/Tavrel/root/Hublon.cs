/*
 * Holds the state that the other parts of the class share and the constructor that fills it. The
 * constructor runs one Construct method after another; each reads the fields set by earlier ones
 * and leaves its own null when it cannot build. The order of the calls is therefore the dependency
 * order. App start, pause and the readiness callbacks come later and test the fields for null, so
 * a skipped package needs no special handling there. SetGamePhase stores the values that Update
 * sends with each frame time.
 */
using Tavrel.Core;
using Tavrel.GameStates;
using Tavrel.UI.Core;
using Wevra.Authentication;
using Wevra.Authentication.Impl;
using Wevra.Core.EngineUtil;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Net;
using Wevra.Core.Platform;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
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
/// The composition root: builds the kit's packages in a fixed order, each only when its switch is on and what it
/// needs exists, then the game's managers, and hands them all out as the registry.
/// </summary>
public partial class Hublon : HublonBase
{
    private static readonly Logger logger = new(typeof(Hublon));

    private AnalyticsManager? analyticsManager;
    private OrvoManager? orvoManager;
    private GameStateManager? gameStateManager;
    private GameManager? gameManager;
    /// <summary>
    /// Not built here: it stays null until SetAdManager is called.
    /// </summary>
    private AdManager? adManager;
    private AIManager? aiManager;
    /// <summary>
    /// Created by OnAppStartedGame and not with the other managers, so it is null until the app has
    /// started.
    /// </summary>
    private NetworkManager? networkManager;
    private LocalDataManager? localDataManager;
    private UpdateManager? updateManager;
    private CoroutineManager? coroutineManager;
    private TaskCompletionSource<bool>? acquiredSession;
    private WTrackManager? wTrackManager;
    private SoundManager? soundManager;
    private LocalNotificationManager? localNotificationManager;
    private LocalisationManager? localisationManager;
    private CurrencyManager? currencyManager;

    /// <summary>
    /// The phase and userData are written together by SetGamePhase, so a frame time is not tracked
    /// with the data of an earlier phase.
    /// </summary>
    private GamePhase currentGamePhase;
    private string? userData;

    private AnalyticsPackageBase? analytics;
    private AnalyticsSettings? analyticsSettings;
    private AuthenticationPackageBase? authenticationPackage;
    private List<LoginChannelBase>? externalAuthenticationChannels;
    private HublonSettings.AuthenticationAcquiredSession? AcquiredSessionDelegate;
    private NetPackage? net;
    /// <summary>
    /// Kept beside net, together with webClient and threadDispatcher, because ConstructVroon may
    /// build a second network package from them.
    /// </summary>
    private NetSettings? netSettings;
    private WebClientBase? webClient;
    private ThreadDispatcherBase? threadDispatcher;
    private IHeartBeat? heartBeatCallback;
    private ServicesSettings? servicesSettings;
    private ServicesCommonPackage? servicesCommon;
    private PreferencesBase? preferences;
    private LogCallbackForwarder? logCallbackForwarder;
    private CompliancePackageBase? compliancePackage;
    private ConversationPackageBase? conversation;
    private OrvoPackageBase? orvoPackage;
    private FinderPackageBase? finderPackage;
    private IdentityPackageBase? identityPackage;
    private LeaderboardPackageBase? leaderboardPackage;
    private LogPackageBase? logPackage;
    private LogServiceAppender? logServiceAppender;
    private Config.LogConfig? logConfig;
    private MessagingPackage? messaging;
    private NotificationsPackageBase? notifications;
    private InAppPurchasePackageBase? paymentsPackage;
    private ProfanityFilterPackageBase? profanityFilterPackage;
    private ProfilePackageBase? profilePackage;

    private HublonSettings? settings;
    /// <summary>
    /// Readiness callbacks and heartbeats can arrive after disposal; they test this flag before
    /// they use a package.
    /// </summary>
    private bool isDisposed;

    private StoragePackageBase? storagePackage;
    private TrackPackageBase? trackPackage;
    private UserAcquisitionPackageBase? userAcquisition;
    private AdjustTrackerStrategy? trackerStrategy;
    private VroonPackageBase? vroonPackage;
    private WTrackPackageBase? wTrack;
    private WTrackSettings? wTrackSettings;

    public Hublon(HublonSettings? settings)
    {
        // With null settings the constructor ends here and no package or manager is built.
        if (!Preconditions.NotNull(settings, "settings")) return;
        this.settings = settings;
        // Runs on the constructing thread, before the first package is built.
        DeviceInfo.MarkAuthoritativeThread();
        DeviceInfo.InitCachedValues();

        // Comes first because the later steps test the shared inputs, such as servicesCommon and
        // preferences, and skip their package when one is missing.
        ConstructCommon();
        // Has to precede the steps that read net, because it may replace that field.
        ConstructVroon();
        // Precedes analytics, which uses the log service when its settings bring no log facade.
        ConstructLog();
        // WTrack, analytics, user acquisition and payments test trackPackage; moved below them,
        // this call would leave them all unbuilt.
        ConstructTrack();
        ConstructWTrack();
        ConstructAnalytics();
        ConstructUserAcquisition();
        ConstructIdentity();
        ConstructMessaging();
        ConstructAuthentication();
        ConstructStorage();
        ConstructProfile();
        ConstructConversation();
        ConstructPayments();
        ConstructLeaderboard();
        // Has to follow ConstructAnalytics, whose package is one of its inputs.
        ConstructNotifications();
        ConstructOrvo();
        ConstructProfanityFilter();
        ConstructFinder();
        ConstructCompliance();

        // Null CommonSettings do not equal UnitTest, so the game is built in that case too.
        if (settings!.CommonSettings?.RuntimeEnvironment != RuntimeEnvironment.UnitTest) ConstructGame();
    }

    /// <summary>
    /// Matches the constructor's test, so OnAppStarted starts the game only where the constructor
    /// would build its managers.
    /// </summary>
    private bool IsUnitTest => settings?.CommonSettings?.RuntimeEnvironment == RuntimeEnvironment.UnitTest;

    public override void SetAdManager(AdManager adManager) => this.adManager = adManager;

    public override void SetGamePhase(GamePhase gamePhase)
    {
        // Passing null drops the user data of the phase before: after a call with "a", a call with
        // only a phase leaves userData null.
        if (FeaturesEnabledSwitch.AnalyticsEnabled) SetGamePhase(gamePhase, null);
    }

    public override void SetGamePhase(GamePhase gamePhase, string? optionalUserData)
    {
        // Tested here as well because callers can reach this overload directly. With analytics
        // off, the stored phase does not change.
        if (!FeaturesEnabledSwitch.AnalyticsEnabled) return;
        currentGamePhase = gamePhase;
        userData = optionalUserData;
    }
}

/*
 * Gives tests an analytics package whose two halves they can drive and inspect. Code under test
 * subscribes to the hooks object through the package; a test then raises one of its three live
 * events by calling the matching Raise method. In the other direction, code under test reports to
 * the service object, which answers success and keeps a count of first-time-experience completions
 * and a list of frame times. The package exposes both objects twice, by their test types and
 * through the overridden base properties, so both views share the same state.
 */
using Wevra.Core.Util;
using Wevra.Metrics.Analytics;
using Wevra.Wdk.Services.Track;

namespace Tavrel.Tests.Support;

/// <summary>Analytics hooks the tests raise themselves.</summary>
public sealed class TestAnalyticsHooks : AnalyticsHooksBase
{
    public override event EventHandler<AppStartedEventArgs>? AppStarted;

    public override event EventHandler<UserAuthenticatedEventArgs>? UserAuthenticated;

    public override event EventHandler<StartInteractiveEventArgs>? StartInteractive;

    // The hooks the game does not follow take no subscribers.
    public override event EventHandler<AppShutdownEventArgs>? AppShutdown { add { } remove { } }

    public override event EventHandler<AppPausedEventArgs>? AppPaused { add { } remove { } }

    public override event EventHandler<AppResumedEventArgs>? AppResumed { add { } remove { } }

    public override event EventHandler<SetGameLanguageEventArgs>? SetGameLanguage { add { } remove { } }

    public override event EventHandler<StopInteractiveEventArgs>? StopInteractive { add { } remove { } }

    public override event EventHandler<HeartBeatEventArgs>? HeartBeat { add { } remove { } }

    public override event EventHandler<TrackFrameTimeEventArgs>? TrackFrameTime { add { } remove { } }

    public override event EventHandler<RecordedEventArgs>? RecordedEvent { add { } remove { } }

    public override event EventHandler<DiscardedRecordedEventArgs>? DiscardedRecordedEvent { add { } remove { } }

    public override event EventHandler<CodeFlowEventArgs>? CodeFlow { add { } remove { } }

    public override event EventHandler<MissingCodeFlowEventArgs>? MissingCodeFlow { add { } remove { } }

    public override event EventHandler<SuccessfulPurchaseEventArgs>? SuccessfulPurchase { add { } remove { } }

    public override event EventHandler<RenewSessionEventArgs>? RenewSession { add { } remove { } }

    public override event EventHandler<CrashEventArgs>? Crash { add { } remove { } }

    public override event EventHandler<LevelUpEventArgs>? LevelUp { add { } remove { } }

    public override event EventHandler<FtueCompletedEventArgs>? FtueCompleted { add { } remove { } }

    public override event EventHandler<TutorialCompletedEventArgs>? TutorialCompleted { add { } remove { } }

    public override event EventHandler<UserRegisteredEventArgs>? UserRegistered { add { } remove { } }

    public override event EventHandler<CountEventArgs>? Count { add { } remove { } }

    public override event EventHandler<GameActionEventArgs>? GameAction { add { } remove { } }

    public override event EventHandler<LocalNotificationScheduledEventArgs>? LocalNotificationScheduled { add { } remove { } }

    public override event EventHandler<LocalNotificationCanceledEventArgs>? LocalNotificationCanceled { add { } remove { } }

    public override event EventHandler<LocalNotificationClickedEventArgs>? LocalNotificationClicked { add { } remove { } }

    public override event EventHandler<PushNotificationClickedEventArgs>? PushNotificationClicked { add { } remove { } }

    public override event EventHandler<GameEconomyActionEventArgs>? GameEconomyAction { add { } remove { } }

    /// <summary>
    /// Adds up the handlers on the three events that store them. An event without handlers is null
    /// and counts as 0, so two handlers on AppStarted and one on StartInteractive give 2 + 0 + 1 =
    /// 3. Subscriptions to the other events are dropped by their empty accessors and never show
    /// here, and a handler added twice counts twice.
    /// </summary>
    public int Subscribers => (AppStarted?.GetInvocationList().Length ?? 0)
        + (UserAuthenticated?.GetInvocationList().Length ?? 0)
        + (StartInteractive?.GetInvocationList().Length ?? 0);

    /// <summary>
    /// Runs the handlers synchronously on the caller's thread, so a test can assert right after the
    /// call; with no handler attached it does nothing.
    /// </summary>
    public void RaiseAppStarted() => AppStarted?.Invoke(this, new AppStartedEventArgs());

    /// <summary>
    /// Handlers receive arguments built from null, so a test cannot use this to pass a value of its
    /// own.
    /// </summary>
    public void RaiseStartInteractive() => StartInteractive?.Invoke(this, new StartInteractiveEventArgs(null));

    public void RaiseUserAuthenticated() => UserAuthenticated?.Invoke(this, new UserAuthenticatedEventArgs(default));

    protected override void Dispose(bool disposing)
    {
    }
}

/// <summary>An analytics service that counts first-time-experience reports.</summary>
public sealed class TestAnalyticsService : AnalyticsServiceBase
{
    /// <summary>
    /// Rises by one per OnFtueCompleted call and is never reset, so a test that reuses the service
    /// must compare with an earlier reading.
    /// </summary>
    public int FtueCompletions { get; private set; }

    public override string? SessionId => null;

    /// <summary>
    /// Answers success without recording the call, so a test cannot tell from this service whether
    /// the report was made.
    /// </summary>
    public override bool OnAppStarted() => true;

    public override bool OnAppShutdown() => true;

    public override bool OnUserAuthenticated(Snid snid) => true;

    public override bool OnAppPaused() => true;

    public override bool OnAppResumed() => true;

    public override bool OnHeartBeat() => true;

    public override bool OnFtueCompleted()
    {
        // Counts repeats too: two reports give 2, which lets a test catch a completion reported
        // more than once.
        FtueCompletions++;
        return true;
    }

    // The reports the game does not make answer true and do nothing.
    public override bool OnSetGameLanguage(string? inGameLanguage, string? localeType) => true;

    public override bool OnSetGameLanguage(string? inGameLanguage) => true;

    public override bool OnStartInteractive(string? userData) => true;

    public override bool OnStopInteractive() => true;

    public override bool OnSuccessfulPurchase(TransactionInfo? transactionInfo, string? localCurrency, double priceInLocalCurrency,
        string? gameCurrency, double amountOfGameCurrencyPurchased, double priceInUSD) => true;

    public override bool OnRenewSession(bool isOffline) => true;

    public override bool OnCrash(string? crashInfo) => true;

    public override bool OnLevelUp(string? level) => true;

    public override bool OnTutorialCompleted(string? tutorialName) => true;

    public override bool OnUserRegistered(Snid snid) => true;

    public override bool Count(string? counter, int value, IReadOnlyList<string?>? parameters) => true;

    public override bool OnGameAction(string? gameAction, int value, IReadOnlyList<string?>? parameters) => true;

    public override bool OnLocalNotificationScheduled(string? templateName, string? notificationId, DateTime utcDeliveryTime) => true;

    public override bool OnLocalNotificationCanceled(string? templateName, string? notificationId) => true;

    public override bool OnLocalNotificationClicked(string? templateName, string? notificationId) => true;

    public override bool OnPushNotificationClicked(string? sendKey) => true;

    public override bool OnGameEconomyAction(string? currency, string? categoryAndFeaturePath, GameEconomy gameEconomy, double amount,
        double balanceAfter, double? paidAmountIfMixedSpend) => true;

    /// <summary>
    /// Ignores the event, null included, and returns a task that has already completed with
    /// success, so an await on it continues without waiting.
    /// </summary>
    public override Task<Result<TrackEventError>> LogEvent(TrackEventBase? trackEvent) =>
        Task.FromResult(Result<TrackEventError>.Success());

    /// <summary>The frame times reported, with the phase and user data they came with.</summary>
    public List<(GamePhase Phase, string? UserData, double Milliseconds)> FrameTimes { get; } = new();

    public override bool DoTrackFrameTime(GamePhase phase, string? userData, double frameTimeInMs)
    {
        // Appends in call order without merging or filtering, so repeated or null user data stays
        // visible as separate entries.
        FrameTimes.Add((phase, userData, frameTimeInMs));
        return true;
    }

    protected override void Dispose(bool disposing)
    {
    }
}

/// <summary>
/// Ties one hooks object to one service object for its whole life; a test registers the package and
/// keeps it to raise events and read the records.
/// </summary>
public sealed class TestAnalyticsPackage : AnalyticsPackageBase
{
    public TestAnalyticsHooks Hooks { get; } = new();

    public TestAnalyticsService Service { get; } = new();

    /// <summary>
    /// Returns the same object as Service, so what the game reports through the base type can be
    /// read back from the typed property.
    /// </summary>
    public override AnalyticsServiceBase AnalyticsService => Service;

    public override AnalyticsHooksBase AnalyticsHooks => Hooks;

    public override AnalyticsSamplerBase? AnalyticsSampler => null;

    public override AnalyticsTelemetryBase? AnalyticsTelemetry => null;

    protected override void Dispose(bool disposing)
    {
    }
}

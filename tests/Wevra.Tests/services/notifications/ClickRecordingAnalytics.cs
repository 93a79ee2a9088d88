/*
 * Stands in for analytics in the push notification tests: it records push clicks and answers the
 * other reports with success and no effect. The service stores a send key and a thread id for each
 * click under a lock, and a test reads them back as a snapshot. The package hands that one service
 * to the code under test as its base type, while the test reaches the same instance through its
 * concrete type. Hooks, sampler and telemetry are null, so code given this package has to cope
 * without them.
 */
using Wevra.Core.Util;
using Wevra.Metrics.Analytics;
using Wevra.Wdk.Services.Track;

namespace Wevra.Tests.Services.Notifications;

/// <summary>An analytics service that keeps the push clicks reported to it.</summary>
internal sealed class ClickRecordingAnalytics : AnalyticsServiceBase
{
    /// <summary>
    /// Guards the list of clicks, because a test may poll it on one thread while a report arrives
    /// on another.
    /// </summary>
    private readonly object _lock = new();
    private readonly List<(string? SendKey, int Thread)> _clicks = new();

    /// <summary>The send keys reported, with the thread each report ran on.</summary>
    public IReadOnlyList<(string? SendKey, int Thread)> Clicks
    {
        // The copy is made under the lock, so a result already handed out does not grow. A caller
        // waiting for a click has to read the property again each time.
        get { lock (_lock) return _clicks.ToArray(); }
    }

    public override string? SessionId => null;

    public override bool OnAppStarted() => true;

    public override bool OnAppShutdown() => true;

    public override bool OnUserAuthenticated(Snid snid) => true;

    public override bool OnAppPaused() => true;

    public override bool OnAppResumed() => true;

    public override bool OnHeartBeat() => true;

    public override bool OnFtueCompleted() => true;

    // The other reports answer true and do nothing.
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

    public override bool OnPushNotificationClicked(string? sendKey)
    {
        // The thread id is read inside the call, so it names the thread that delivered the report
        // and not the one that raised the click. A null send key is stored as it is.
        lock (_lock) _clicks.Add((sendKey, System.Environment.CurrentManagedThreadId));
        return true;
    }

    public override bool OnGameEconomyAction(string? currency, string? categoryAndFeaturePath, GameEconomy gameEconomy, double amount,
        double balanceAfter, double? paidAmountIfMixedSpend) => true;

    /// <summary>
    /// The task is already complete when it is returned, so awaiting it does not yield.
    /// </summary>
    public override Task<Result<TrackEventError>> LogEvent(TrackEventBase? trackEvent) =>
        Task.FromResult(Result<TrackEventError>.Success());

    public override bool DoTrackFrameTime(GamePhase phase, string? userData, double frameTimeInMs) => true;

    protected override void Dispose(bool disposing)
    {
    }
}

internal sealed class ClickRecordingAnalyticsPackage : AnalyticsPackageBase
{
    /// <summary>
    /// Created once with the package, so clicks reported through the base-typed property below show
    /// up here.
    /// </summary>
    public ClickRecordingAnalytics Service { get; } = new();

    public override AnalyticsServiceBase AnalyticsService => Service;

    public override AnalyticsHooksBase? AnalyticsHooks => null;

    public override AnalyticsSamplerBase? AnalyticsSampler => null;

    public override AnalyticsTelemetryBase? AnalyticsTelemetry => null;

    protected override void Dispose(bool disposing)
    {
    }
}

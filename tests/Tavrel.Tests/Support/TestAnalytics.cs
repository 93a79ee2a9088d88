using Wevra.Core.Util;
using Wevra.Metrics.Analytics;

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

    public int Subscribers => (AppStarted?.GetInvocationList().Length ?? 0)
        + (UserAuthenticated?.GetInvocationList().Length ?? 0)
        + (StartInteractive?.GetInvocationList().Length ?? 0);

    public void RaiseAppStarted() => AppStarted?.Invoke(this, new AppStartedEventArgs());

    public void RaiseStartInteractive() => StartInteractive?.Invoke(this, new StartInteractiveEventArgs(null));

    public void RaiseUserAuthenticated() => UserAuthenticated?.Invoke(this, new UserAuthenticatedEventArgs(default));

    protected override void Dispose(bool disposing)
    {
    }
}

/// <summary>An analytics service that counts first-time-experience reports.</summary>
public sealed class TestAnalyticsService : AnalyticsServiceBase
{
    public int FtueCompletions { get; private set; }

    public override string? SessionId => null;

    public override bool OnAppStarted() => true;

    public override bool OnAppShutdown() => true;

    public override bool OnUserAuthenticated(Snid snid) => true;

    public override bool OnAppPaused() => true;

    public override bool OnAppResumed() => true;

    public override bool OnHeartBeat() => true;

    public override bool OnFtueCompleted()
    {
        FtueCompletions++;
        return true;
    }

    protected override void Dispose(bool disposing)
    {
    }
}

public sealed class TestAnalyticsPackage : AnalyticsPackageBase
{
    public TestAnalyticsHooks Hooks { get; } = new();

    public TestAnalyticsService Service { get; } = new();

    public override AnalyticsServiceBase AnalyticsService => Service;

    public override AnalyticsHooksBase AnalyticsHooks => Hooks;

    protected override void Dispose(bool disposing)
    {
    }
}

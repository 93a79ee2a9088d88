using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Metrics.Analytics;

/// <summary>
/// Raises the analytics hooks. Field-like events subscribe by compare-and-swap of the handler list; a raise reads the
/// list once and makes no argument object when it is empty. A handler that throws is logged and the raise goes on
/// with the next one. After disposal nothing is raised; subscribers stay.
/// </summary>
public partial class AnalyticsHooks : AnalyticsHooksBase
{
    private volatile bool mDisposed;

    public override event EventHandler<AppStartedEventArgs>? AppStarted;

    public override event EventHandler<AppShutdownEventArgs>? AppShutdown;

    public override event EventHandler<AppPausedEventArgs>? AppPaused;

    public override event EventHandler<AppResumedEventArgs>? AppResumed;

    public override event EventHandler<UserAuthenticatedEventArgs>? UserAuthenticated;

    public override event EventHandler<SetGameLanguageEventArgs>? SetGameLanguage;

    public override event EventHandler<StartInteractiveEventArgs>? StartInteractive;

    public override event EventHandler<StopInteractiveEventArgs>? StopInteractive;

    public override event EventHandler<HeartBeatEventArgs>? HeartBeat;

    public override event EventHandler<TrackFrameTimeEventArgs>? TrackFrameTime;

    public override event EventHandler<RecordedEventArgs>? RecordedEvent;

    public override event EventHandler<DiscardedRecordedEventArgs>? DiscardedRecordedEvent;

    public override event EventHandler<CodeFlowEventArgs>? CodeFlow;

    public override event EventHandler<MissingCodeFlowEventArgs>? MissingCodeFlow;

    public override event EventHandler<SuccessfulPurchaseEventArgs>? SuccessfulPurchase;

    public override event EventHandler<RenewSessionEventArgs>? RenewSession;

    public override event EventHandler<CrashEventArgs>? Crash;

    public override event EventHandler<LevelUpEventArgs>? LevelUp;

    public override event EventHandler<FtueCompletedEventArgs>? FtueCompleted;

    public override event EventHandler<TutorialCompletedEventArgs>? TutorialCompleted;

    public override event EventHandler<UserRegisteredEventArgs>? UserRegistered;

    public override event EventHandler<CountEventArgs>? Count;

    public override event EventHandler<GameActionEventArgs>? GameAction;

    public override event EventHandler<LocalNotificationScheduledEventArgs>? LocalNotificationScheduled;

    public override event EventHandler<LocalNotificationCanceledEventArgs>? LocalNotificationCanceled;

    public override event EventHandler<LocalNotificationClickedEventArgs>? LocalNotificationClicked;

    public override event EventHandler<PushNotificationClickedEventArgs>? PushNotificationClicked;

    public override event EventHandler<GameEconomyActionEventArgs>? GameEconomyAction;

    protected override void Dispose(bool disposing)
    {
        mDisposed = true;
    }

    private bool NotDisposed(string raiseName) =>
        Preconditions.False(mDisposed, "AnalyticsHooks was already disposed when calling {0}()", raiseName);

    // Each subscriber is called in its own try: one that throws is logged and the next still gets the event, where
    // skipping the rest of that raise would let one failing subscriber cost every later one its events.
    private void Invoke<T>(EventHandler<T> handlers, T args, string failureText)
    {
        foreach (var handler in Delegate.EnumerateInvocationList(handlers))
        {
            try
            {
                handler(this, args);
            }
            catch (Exception e)
            {
                Log<AnalyticsHooks>.Error(e, failureText);
            }
        }
    }
}

/*
 * Defines the contract for observing analytics reports: a set of typed events plus disposal, with
 * storage and raising left to the derived class. AnalyticsHooks overrides the events and hands one
 * arguments object to the subscribers of a raise in turn, so they share that instance. Disposal
 * enters through the public Dispose, which forwards to the protected overload; in AnalyticsHooks
 * that sets a flag and leaves the handler lists as they are.
 */
namespace Wevra.Metrics.Analytics;

/// <summary>The events through which others follow every kind of report automatic analytics sees.</summary>
public abstract class AnalyticsHooksBase : IDisposable
{
    /// <summary>
    /// Not virtual, so derived classes put their disposal work in Dispose(bool), which is reached
    /// from here with true. No guard against a second call exists here, so an override has to
    /// tolerate repeats, as setting a flag does.
    /// </summary>
    public void Dispose()
    {
        Dispose(true);
        // No finalizer is declared at this level; the call matters for a derived class that adds
        // one, which then won't run after explicit disposal.
        GC.SuppressFinalize(this);
    }

    public abstract event EventHandler<AppStartedEventArgs>? AppStarted;

    public abstract event EventHandler<AppShutdownEventArgs>? AppShutdown;

    public abstract event EventHandler<AppPausedEventArgs>? AppPaused;

    public abstract event EventHandler<AppResumedEventArgs>? AppResumed;

    public abstract event EventHandler<UserAuthenticatedEventArgs>? UserAuthenticated;

    public abstract event EventHandler<SetGameLanguageEventArgs>? SetGameLanguage;

    public abstract event EventHandler<StartInteractiveEventArgs>? StartInteractive;

    public abstract event EventHandler<StopInteractiveEventArgs>? StopInteractive;

    public abstract event EventHandler<HeartBeatEventArgs>? HeartBeat;

    public abstract event EventHandler<TrackFrameTimeEventArgs>? TrackFrameTime;

    public abstract event EventHandler<RecordedEventArgs>? RecordedEvent;

    /// <summary>
    /// Its arguments derive from RecordedEventArgs, so one handler method taking RecordedEventArgs
    /// can subscribe both here and to RecordedEvent, and tell the cases apart by Discarded.
    /// </summary>
    public abstract event EventHandler<DiscardedRecordedEventArgs>? DiscardedRecordedEvent;

    public abstract event EventHandler<CodeFlowEventArgs>? CodeFlow;

    public abstract event EventHandler<MissingCodeFlowEventArgs>? MissingCodeFlow;

    public abstract event EventHandler<SuccessfulPurchaseEventArgs>? SuccessfulPurchase;

    public abstract event EventHandler<RenewSessionEventArgs>? RenewSession;

    public abstract event EventHandler<CrashEventArgs>? Crash;

    public abstract event EventHandler<LevelUpEventArgs>? LevelUp;

    public abstract event EventHandler<FtueCompletedEventArgs>? FtueCompleted;

    public abstract event EventHandler<TutorialCompletedEventArgs>? TutorialCompleted;

    public abstract event EventHandler<UserRegisteredEventArgs>? UserRegistered;

    public abstract event EventHandler<CountEventArgs>? Count;

    public abstract event EventHandler<GameActionEventArgs>? GameAction;

    public abstract event EventHandler<LocalNotificationScheduledEventArgs>? LocalNotificationScheduled;

    public abstract event EventHandler<LocalNotificationCanceledEventArgs>? LocalNotificationCanceled;

    public abstract event EventHandler<LocalNotificationClickedEventArgs>? LocalNotificationClicked;

    public abstract event EventHandler<PushNotificationClickedEventArgs>? PushNotificationClicked;

    public abstract event EventHandler<GameEconomyActionEventArgs>? GameEconomyAction;

    protected abstract void Dispose(bool disposing);
}

/*
 * Raises the hooks for application lifecycle, interactivity, frame times, recorded events and code
 * flows. Each method first asks NotDisposed, passing its own name, and returns when the answer is
 * false; it then reads the event once and, if anyone subscribed, hands the delegate, new arguments
 * and a failure text to the shared Invoke. The methods are internal, so outside code can subscribe
 * but not raise. They change no session state themselves: whatever a subscriber should learn must
 * come in as a parameter.
 */
using Wevra.Core.Util;

namespace Wevra.Metrics.Analytics;

public partial class AnalyticsHooks
{
    internal void RaiseAppStarted()
    {
        if (!NotDisposed(nameof(RaiseAppStarted))) return;
        // The local copy keeps the null test and the call on the same delegate, even if a
        // subscriber leaves in between; with no subscribers, no argument object is allocated.
        var handlers = AppStarted;
        if (handlers is not null) Invoke(handlers, new AppStartedEventArgs(), "AppStarted() failed");
    }

    internal void RaiseAppShutdown()
    {
        if (!NotDisposed(nameof(RaiseAppShutdown))) return;
        var handlers = AppShutdown;
        if (handlers is not null) Invoke(handlers, new AppShutdownEventArgs(), "AppShutdown() failed");
    }

    internal void RaiseAppPaused()
    {
        if (!NotDisposed(nameof(RaiseAppPaused))) return;
        var handlers = AppPaused;
        if (handlers is not null) Invoke(handlers, new AppPausedEventArgs(), "AppPaused() failed");
    }

    internal void RaiseAppResumed()
    {
        if (!NotDisposed(nameof(RaiseAppResumed))) return;
        var handlers = AppResumed;
        if (handlers is not null) Invoke(handlers, new AppResumedEventArgs(), "AppResumed() failed");
    }

    internal void RaiseUserAuthenticated(Snid snid)
    {
        if (!NotDisposed(nameof(RaiseUserAuthenticated))) return;
        var handlers = UserAuthenticated;
        if (handlers is not null) Invoke(handlers, new UserAuthenticatedEventArgs(snid), "UserAuthenticated() failed");
    }

    /// <summary>
    /// The language is forwarded as given, null included, with no check or normalising here.
    /// </summary>
    internal void RaiseSetGameLanguage(string? inGameLanguage)
    {
        if (!NotDisposed(nameof(RaiseSetGameLanguage))) return;
        var handlers = SetGameLanguage;
        if (handlers is not null) Invoke(handlers, new SetGameLanguageEventArgs(inGameLanguage), "SetGameLanguage() failed");
    }

    /// <summary>
    /// The user data is only passed to subscribers; storing it as the current user data is up to
    /// the caller.
    /// </summary>
    internal void RaiseStartInteractive(string? userData)
    {
        if (!NotDisposed(nameof(RaiseStartInteractive))) return;
        var handlers = StartInteractive;
        if (handlers is not null) Invoke(handlers, new StartInteractiveEventArgs(userData), "StartInteractive() failed");
    }

    internal void RaiseStopInteractive()
    {
        if (!NotDisposed(nameof(RaiseStopInteractive))) return;
        var handlers = StopInteractive;
        if (handlers is not null) Invoke(handlers, new StopInteractiveEventArgs(), "StopInteractive() failed");
    }

    internal void RaiseHeartBeat()
    {
        if (!NotDisposed(nameof(RaiseHeartBeat))) return;
        var handlers = HeartBeat;
        if (handlers is not null) Invoke(handlers, new HeartBeatEventArgs(), "HeartBeat() failed");
    }

    /// <summary>
    /// The time is forwarded in milliseconds without conversion, so 16.7 arrives as 16.7; the
    /// load-time builder, by contrast, counts in seconds.
    /// </summary>
    internal void RaiseTrackFrameTime(GamePhase gamePhase, string? userData, double frameTimeInMs)
    {
        if (!NotDisposed(nameof(RaiseTrackFrameTime))) return;
        var handlers = TrackFrameTime;
        if (handlers is not null) Invoke(handlers, new TrackFrameTimeEventArgs(gamePhase, userData, frameTimeInMs), "TrackFrameTime() failed");
    }

    /// <summary>
    /// Two user data texts travel here: the first belongs to the game phase, the second to the
    /// event. Both are strings, so the compiler will not notice a swap.
    /// </summary>
    internal void RaiseRecordedEvent(GamePhase gamePhase, string? userData, string? eventName, string? eventUserData,
        TimeSpan duration)
    {
        if (!NotDisposed(nameof(RaiseRecordedEvent))) return;
        var handlers = RecordedEvent;
        if (handlers is not null) Invoke(handlers, new RecordedEventArgs(gamePhase, userData, eventName, eventUserData, duration), "RecordedEvent() failed");
    }

    /// <summary>
    /// Takes no duration, unlike RaiseRecordedEvent, so subscribers learn which event was discarded
    /// but not how long it ran.
    /// </summary>
    internal void RaiseDiscardedRecordedEvent(GamePhase gamePhase, string? userData, string? eventName, string? eventUserData)
    {
        if (!NotDisposed(nameof(RaiseDiscardedRecordedEvent))) return;
        var handlers = DiscardedRecordedEvent;
        if (handlers is not null) Invoke(handlers, new DiscardedRecordedEventArgs(gamePhase, userData, eventName, eventUserData), "DiscardedRecordedEvent() failed");
    }

    /// <summary>
    /// The phase is a parameter because the hooks are built without the shared state and cannot
    /// look up the current one.
    /// </summary>
    internal void RaiseCodeFlow(GamePhase gamePhase, string? userData, string? codeFlowName, string? codeFlowUserData,
        CodeFlowState state, string? codeFlowInfo)
    {
        if (!NotDisposed(nameof(RaiseCodeFlow))) return;
        var handlers = CodeFlow;
        if (handlers is not null) Invoke(handlers, new CodeFlowEventArgs(gamePhase, userData, codeFlowName, codeFlowUserData, state, codeFlowInfo), "CodeFlow() failed");
    }

    /// <summary>
    /// Identifies the flow by name and user data alone; there is no state or info to pass, as there
    /// is in RaiseCodeFlow.
    /// </summary>
    internal void RaiseMissingCodeFlow(GamePhase gamePhase, string? userData, string? codeFlowName, string? codeFlowUserData)
    {
        if (!NotDisposed(nameof(RaiseMissingCodeFlow))) return;
        var handlers = MissingCodeFlow;
        if (handlers is not null) Invoke(handlers, new MissingCodeFlowEventArgs(gamePhase, userData, codeFlowName, codeFlowUserData), "MissingCodeFlow() failed");
    }
}

namespace Wevra.Metrics.Analytics;

/// <summary>A recorded event begun and not yet ended; times on the telemetry's elapsed-time clock.</summary>
internal sealed class InitialRecordedEvent
{
    public readonly GamePhase Phase;
    public readonly string UserData;
    public readonly string EventName;
    public readonly string EventUserData;
    public readonly TimeSpan BeginTime;

    public TimeSpan backgroundedDuration;

    // Starts at the begin, so that an event begun while paused counts only its own time in the background.
    public TimeSpan lastSessionEndTime;

    public InitialRecordedEvent(GamePhase phase, string? userData, string eventName, string? eventUserData, TimeSpan beginTime)
    {
        Phase = phase;
        UserData = userData ?? string.Empty;
        EventName = eventName;
        EventUserData = eventUserData ?? string.Empty;
        BeginTime = beginTime;
        lastSessionEndTime = beginTime;
    }

    public RecordedEventKey Key => new(Phase, UserData, EventName, EventUserData);

    public TimeSpan DurationAt(TimeSpan now) => now - BeginTime - backgroundedDuration;
}

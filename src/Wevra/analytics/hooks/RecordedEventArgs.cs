/*
 * Carries a timed event to hook subscribers, for both the ended and the discarded case, which the
 * choice of constructor separates.
 */
namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the recorded-event hooks: a recorded event that ended, or one discarded as leaking.</summary>
public class RecordedEventArgs : HooksBaseEventArgs
{
    public readonly GamePhase GamePhase;
    public readonly string? UserData;
    public readonly string? EventName;
    public readonly string? EventUserData;
    /// <summary>
    /// Zero for a DiscardedRecordedEventArgs, so check Discarded before adding durations up or
    /// averaging them.
    /// </summary>
    public readonly TimeSpan Duration;
    public readonly bool Discarded;

    public RecordedEventArgs(GamePhase gamePhase, string? userData, string? eventName, string? eventUserData, TimeSpan duration)
        : this(gamePhase, userData, eventName, eventUserData, duration, false)
    {
    }

    /// <summary>
    /// Protected so that outside callers get Discarded as false through the public constructor,
    /// while a subclass such as DiscardedRecordedEventArgs can pass true.
    /// </summary>
    protected RecordedEventArgs(GamePhase gamePhase, string? userData, string? eventName, string? eventUserData, TimeSpan duration,
        bool discarded)
    {
        GamePhase = gamePhase;
        UserData = userData;
        EventName = eventName;
        EventUserData = eventUserData;
        Duration = duration;
        Discarded = discarded;
    }
}

namespace Wevra.Metrics.Analytics;

/// <summary>A recorded event begun and never ended: no duration, and discarded.</summary>
public class DiscardedRecordedEventArgs : RecordedEventArgs
{
    public DiscardedRecordedEventArgs(GamePhase gamePhase, string? userData, string? eventName, string? eventUserData)
        : base(gamePhase, userData, eventName, eventUserData, TimeSpan.Zero, true)
    {
    }
}

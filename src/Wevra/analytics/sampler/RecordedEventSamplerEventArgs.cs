namespace Wevra.Metrics.Analytics;

/// <summary>The sampler's question for a recorded event report, with its context.</summary>
public class RecordedEventSamplerEventArgs : SamplerBaseEventArgs
{
    public RecordedEventSamplerEventArgs(bool tracked, GamePhase gamePhase, string? userData, string? eventName)
        : base(tracked)
    {
        GamePhase = gamePhase;
        UserData = userData;
        EventName = eventName;
    }

    public GamePhase GamePhase { get; private set; }

    public string? UserData { get; private set; }

    public string? EventName { get; private set; }
}

namespace Wevra.Metrics.Analytics;

/// <summary>The sampler's question for a track frame time report, with its context.</summary>
public class TrackFrameTimeSamplerEventArgs : SamplerBaseEventArgs
{
    public TrackFrameTimeSamplerEventArgs(bool tracked, GamePhase gamePhase, string? userData)
        : base(tracked)
    {
        GamePhase = gamePhase;
        UserData = userData;
    }

    public GamePhase GamePhase { get; private set; }

    public string? UserData { get; private set; }
}

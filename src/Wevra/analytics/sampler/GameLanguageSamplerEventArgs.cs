namespace Wevra.Metrics.Analytics;

/// <summary>The sampler's question for a game language report.</summary>
public class GameLanguageSamplerEventArgs : SamplerBaseEventArgs
{
    public GameLanguageSamplerEventArgs(bool tracked)
        : base(tracked)
    {
    }
}

namespace Wevra.Metrics.Analytics;

/// <summary>The sampler's question for a level up report.</summary>
public class LevelUpSamplerEventArgs : SamplerBaseEventArgs
{
    public LevelUpSamplerEventArgs(bool tracked)
        : base(tracked)
    {
    }
}

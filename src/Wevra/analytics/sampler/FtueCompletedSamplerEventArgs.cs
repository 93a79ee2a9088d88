namespace Wevra.Metrics.Analytics;

/// <summary>The sampler's question for a ftue completed report.</summary>
public class FtueCompletedSamplerEventArgs : SamplerBaseEventArgs
{
    public FtueCompletedSamplerEventArgs(bool tracked)
        : base(tracked)
    {
    }
}

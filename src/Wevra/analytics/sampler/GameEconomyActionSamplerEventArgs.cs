namespace Wevra.Metrics.Analytics;

/// <summary>The sampler's question for a game economy action report, with its context.</summary>
public class GameEconomyActionSamplerEventArgs : SamplerBaseEventArgs
{
    public GameEconomyActionSamplerEventArgs(bool tracked, string? currency, string? categoryAndFeaturePath)
        : base(tracked)
    {
        Currency = currency;
        CategoryAndFeaturePath = categoryAndFeaturePath;
    }

    public string? Currency { get; private set; }

    public string? CategoryAndFeaturePath { get; private set; }
}

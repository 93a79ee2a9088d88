namespace Wevra.Metrics.Analytics;

/// <summary>The sampler's question for a game action report, with its context.</summary>
public class GameActionSamplerEventArgs : SamplerBaseEventArgs
{
    public GameActionSamplerEventArgs(bool tracked, string? gameAction, IReadOnlyList<string?>? parameters)
        : base(tracked)
    {
        GameAction = gameAction;
        Parameters = parameters;
    }

    public string? GameAction { get; private set; }

    public IReadOnlyList<string?>? Parameters { get; private set; }
}

namespace Wevra.Metrics.Analytics;

/// <summary>The sampler's question for a count report, with its context.</summary>
public class CountSamplerEventArgs : SamplerBaseEventArgs
{
    public CountSamplerEventArgs(bool tracked, string? counter, IReadOnlyList<string?>? parameters)
        : base(tracked)
    {
        Counter = counter;
        Parameters = parameters;
    }

    public string? Counter { get; private set; }

    public IReadOnlyList<string?>? Parameters { get; private set; }
}

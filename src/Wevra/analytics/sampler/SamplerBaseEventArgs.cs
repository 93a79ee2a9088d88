namespace Wevra.Metrics.Analytics;

/// <summary>The base of every sampler question: whether the report is tracked, starting at the sampler's default.</summary>
public abstract class SamplerBaseEventArgs : EventArgs
{
    protected SamplerBaseEventArgs(bool tracked)
    {
        Tracked = tracked;
    }

    public bool Tracked { get; set; }
}

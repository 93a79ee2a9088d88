namespace Wevra.Metrics.Analytics;

/// <summary>The sampler's question for a tutorial completed report, with its context.</summary>
public class TutorialCompletedSamplerEventArgs : SamplerBaseEventArgs
{
    public TutorialCompletedSamplerEventArgs(bool tracked, string? tutorialName)
        : base(tracked)
    {
        TutorialName = tutorialName;
    }

    public string? TutorialName { get; private set; }
}

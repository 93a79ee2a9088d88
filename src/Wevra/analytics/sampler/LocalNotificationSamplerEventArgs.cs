namespace Wevra.Metrics.Analytics;

/// <summary>The sampler's question for a local notification report, with its context.</summary>
public class LocalNotificationSamplerEventArgs : SamplerBaseEventArgs
{
    public LocalNotificationSamplerEventArgs(bool tracked, string? templateName)
        : base(tracked)
    {
        TemplateName = templateName;
    }

    public string? TemplateName { get; private set; }
}

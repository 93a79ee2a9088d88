namespace Wevra.Metrics.Analytics;

/// <summary>The sampler's question for a push notification report.</summary>
public class PushNotificationSamplerEventArgs : SamplerBaseEventArgs
{
    public PushNotificationSamplerEventArgs(bool tracked)
        : base(tracked)
    {
    }
}

namespace Wevra.Metrics.Analytics;

/// <summary>Arguments of the push notification clicked hook.</summary>
public class PushNotificationClickedEventArgs : HooksBaseEventArgs
{
    public readonly string? SendKey;

    public PushNotificationClickedEventArgs(string? sendKey)
    {
        SendKey = sendKey;
    }
}

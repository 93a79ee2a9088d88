namespace Platform.Notifications;

/// <summary>A notification to post: its texts, when it fires (device local time) and whether it shows its timestamp.</summary>
public sealed record LocalNotification(string Title, string Text, DateTime FireTime)
{
    public bool ShowTimestamp { get; init; }
}

namespace Platform.Notifications;

/// <summary>A remote notification as the push facility delivers it; its user data is the facility's own mutable dictionary.</summary>
public sealed class PushNotification
{
    public string? Title { get; set; }

    public string? Text { get; set; }

    public int Id { get; set; }

    /// <summary>The payload's key-value pairs; null when the notification carried none.</summary>
    public Dictionary<string, string>? UserData { get; set; }

    public string? NotificationProfile { get; set; }

    public int BadgeNumber { get; set; }
}

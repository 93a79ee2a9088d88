namespace Platform.Notifications;

/// <summary>A notification the facility holds, scheduled or displayed, with the id it was given and its channel.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, LocalNotification Notification);

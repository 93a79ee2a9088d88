namespace Platform.Notifications;

/// <summary>The notification whose tap opened the application.</summary>
public sealed record NotificationIntent(int Id, string ChannelId, LocalNotification Notification);

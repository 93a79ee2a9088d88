namespace Platform.Notifications;

/// <summary>A channel the application posts notifications on, registered by id.</summary>
public sealed record NotificationChannel(string Id, string Name, NotificationImportance Importance, string Description);

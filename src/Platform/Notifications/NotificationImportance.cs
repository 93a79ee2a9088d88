namespace Platform.Notifications;

/// <summary>How insistently a channel's notifications interrupt the user.</summary>
public enum NotificationImportance
{
    None = 0,
    Min = 1,
    Low = 2,
    Default = 3,
    High = 4,
}

namespace Wevra.Messaging.Notifications;

/// <summary>The push package's settings: the contact's locale and product id, whether received notifications are handled, the APNs sandbox.</summary>
public partial class NotificationsSettings
{
    private NotificationsSettings(Builder builder)
    {
        Locale = builder.Locale;
        ProductId = builder.ProductId;
        HandleReceivedNotifications = builder.HandleReceivedNotifications;
        UseApnsSandbox = builder.UseApnsSandbox;
    }

    public string? Locale { get; }

    public string? ProductId { get; }

    public bool HandleReceivedNotifications { get; }

    public bool UseApnsSandbox { get; }
}

/*
 * Collects notification settings in mutable fields and hands itself to the private settings
 * constructor, which copies the values, so a builder can be changed and built again without
 * altering earlier results.
 */
namespace Wevra.Messaging.Notifications;

public partial class NotificationsSettings
{
    /// <summary>Received notifications handled and no sandbox unless changed; <see cref="Build"/> checks nothing.</summary>
    public class Builder
    {
        public string? Locale;
        public string? ProductId;
        public bool HandleReceivedNotifications = true;
        public bool UseApnsSandbox;

        public Builder(string? locale, string? productId)
        {
            Locale = locale;
            ProductId = productId;
        }

        /// <summary>
        /// Starts from existing settings, which must not be null.
        /// </summary>
        public Builder(NotificationsSettings settings)
        {
            Locale = settings.Locale;
            ProductId = settings.ProductId;
            HandleReceivedNotifications = settings.HandleReceivedNotifications;
            UseApnsSandbox = settings.UseApnsSandbox;
        }

        public NotificationsSettings Build() => new(this);
    }
}

/*
 * Exposes a platform notification to the app through get-only properties, so subscribers need not
 * touch the platform's type.
 */
using System.Collections.ObjectModel;
using Platform.Notifications;

namespace Wevra.Messaging.Notifications;

/// <summary>The kit's copy of one push notification: its texts, id, user data (read-only), profile and badge.</summary>
public class NotificationData
{
    /// <summary>
    /// Shared by notifications that carry no user data, so UserData is never null and readers can
    /// skip a null check.
    /// </summary>
    private static readonly IReadOnlyDictionary<string, string> NoUserData = new ReadOnlyDictionary<string, string>(new Dictionary<string, string>());

    public NotificationData(PushNotification notification)
    {
        Title = notification.Title;
        Text = notification.Text;
        Id = notification.Id;
        // The read-only dictionary wraps the notification's own one without copying it, so later
        // changes to that dictionary show through here.
        UserData = notification.UserData is { } data ? new ReadOnlyDictionary<string, string>(data) : NoUserData;
        NotificationProfile = notification.NotificationProfile;
        BagdeNumber = notification.BadgeNumber;
    }

    public string? Title { get; }

    public string? Text { get; }

    public int Id { get; }

    public IReadOnlyDictionary<string, string> UserData { get; }

    public string? NotificationProfile { get; }

    public int BagdeNumber { get; }
}

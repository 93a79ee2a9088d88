/*
 * Builds the message event for a local notification from the sender, channel, status and time
 * inherited from WTrackDeviceNotificationAction.
 */
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>A local notification's fate.</summary>
public class WTrackLocalNotificationAction : WTrackDeviceNotificationAction
{
    private const string EventName = "message.messaging_notification_local";
    private const string EventVersion = "1.0.0";

    /// <summary>
    /// The fixed "local" kingdom sets this apart from WTrackScheduledNotificationAction, which
    /// sends "scheduled" there.
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("fromPlayerId", PlayerIds.Text(Sender))
            .Datum("channel", SourceChannel)
            .Datum("overrideKingdom", "local")
            .Datum("status", Status)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}

/*
 * Builds the message event for a scheduled notification, adding template, campaign and instance
 * details to the sender, channel, status and time inherited from WTrackDeviceNotificationAction.
 */
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>A scheduled notification's fate, with its template and campaign.</summary>
public class WTrackScheduledNotificationAction : WTrackDeviceNotificationAction
{
    private const string EventName = "message.messaging_notification_scheduled";
    private const string EventVersion = "1.0.0";

    public string? TemplateId { get; set; }

    public string? TemplateName { get; set; }

    public string? CampaignId { get; set; }

    public string? CampaignName { get; set; }

    public string? InstanceId { get; set; }

    public string? SendKey { get; set; }

    /// <summary>
    /// Ids and names are joined by ":", so template "12" named "welcome" gives "12:welcome". A null
    /// half becomes empty text: without a name the result is "12:", and with neither half it is
    /// ":", never null.
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("fromPlayerId", PlayerIds.Text(Sender))
            .Datum("channel", SourceChannel)
            .Datum("overrideFamily", TemplateId + ":" + TemplateName)
            .Datum("overrideClass", CampaignId + ":" + CampaignName)
            .Datum("overrideGenus", InstanceId)
            .Datum("overrideKingdom", "scheduled")
            .Datum("status", Status)
            .DatumIfSet("sendKey", SendKey)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}

/*
 * Reports a sign-in as an install event with a client id and a channel, both read when
 * ToTrackEvent runs.
 */
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>The first sign-in of this device through a network.</summary>
public class WTrackPlayerAuthEvent : WTrackEvent
{
    /// <summary>
    /// These channel values repeat those in WTrackDeviceNotificationAction, which is not a base of
    /// this class, so a change to one set does not reach the other.
    /// </summary>
    public const string ChannelPn = "pn";
    public const string ChannelEmail = "email";
    public const string ChannelA2U = "a2u";
    public const string ChannelSms = "sms";
    public const string ChannelFacebook = "facebook";
    public const string ChannelTwitter = "twitter";
    public const string ChannelFeed = "feed";

    private const string EventName = "install.player_auth";
    private const string EventVersion = "1.0.0";

    public long ClientId { get; set; }

    public string? Channel { get; set; }

    public long? ClientDeviceTs { get; set; }

    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("clientId", ClientId)
            .Datum("channel", Channel)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}

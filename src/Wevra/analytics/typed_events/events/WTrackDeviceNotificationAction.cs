/*
 * Holds the sender, channel, status and time that WTrackLocalNotificationAction and
 * WTrackScheduledNotificationAction read in their own ToTrackEvent overrides; this base supplies
 * no event name and builds nothing itself.
 */
using Wevra.Wdk.Services.Common;

namespace Wevra.Metrics.WTrack;

/// <summary>What happened to a notification on the device: who sent it, through which channel, and its status.</summary>
public abstract class WTrackDeviceNotificationAction : WTrackEvent
{
    public const string ChannelPn = "pn";
    public const string ChannelEmail = "email";
    public const string ChannelA2U = "a2u";
    public const string ChannelSms = "sms";
    public const string ChannelFacebook = "facebook";
    public const string ChannelTwitter = "twitter";
    public const string ChannelFeed = "feed";
    public const string StatusSent = "sent";
    public const string StatusFailed = "failed";
    public const string StatusReceived = "received";
    public const string StatusOpened = "opened";
    public const string StatusClicked = "clicked";
    public const string StatusCancelled = "cancelled";
    public const string StatusScheduled = "scheduled";

    public Pid Sender { get; set; }

    /// <summary>
    /// A plain string, so nothing here holds it to the Channel constants; both subclasses pass it
    /// on unchanged as "channel".
    /// </summary>
    public string? SourceChannel { get; set; }

    public string? Status { get; set; }

    public long? ClientDeviceTs { get; set; }
}

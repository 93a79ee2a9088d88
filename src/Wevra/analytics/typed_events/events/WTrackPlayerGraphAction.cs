/*
 * Reports a friend-list change as a message event from one sender to a set of recipients, with the
 * player ids put through PlayerIds when ToTrackEvent runs.
 */
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>A change in the player's friend list.</summary>
public class WTrackPlayerGraphAction : WTrackEvent
{
    public const string GroupInvite = "invite";
    public const string GroupBond = "bond";
    public const string ActionCreated = "created";
    public const string ActionAccepted = "accepted";
    public const string ActionViewed = "viewed";
    public const string ActionDeleted = "deleted";

    private const string EventName = "message.friend_list";
    private const string EventVersion = "1.0.1";

    /// <summary>
    /// A public field, as is Action, so code that lists properties by reflection would not see it.
    /// </summary>
    public Pid Sender;

    public Pid[]? Recipients { get; set; }

    public string? Action;

    public string? Group { get; set; }

    public long? ClientDeviceTs { get; set; }

    /// <summary>
    /// Action and Group land in "overrideFamily" and "overrideKingdom": accepting an invite gives
    /// "accepted" and "invite". The channel is fixed to "game_client", and only Group goes through
    /// DatumIfSet.
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("fromPlayerId", PlayerIds.Text(Sender))
            .Datum("targetPlayerIds", PlayerIds.Texts(Recipients))
            .Datum("overrideFamily", Action)
            .Datum("channel", "game_client")
            .DatumIfSet("overrideKingdom", Group)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}

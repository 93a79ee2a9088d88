/*
 * Reports that a guild's invitation was accepted, as a count event built wholly from the fields
 * inherited from WTrackGuildEvent.
 */
using System.Globalization;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>The player accepted a guild's invitation.</summary>
public class WTrackGuildPlayerInviteAcceptEvent : WTrackGuildEvent
{
    private const string EventName = "count.guilds_player_invite_accept";
    private const string EventVersion = "1.0.0";


    /// <summary>
    /// The fixed kingdom "accept_invite" differs from the "join" sent by
    /// WTrackGuildPlayerInviteJoinEvent; role and rank are joined as in "MEMBER:3".
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("counter", "game_client")
            .Datum("value", Id)
            .Datum("kingdom", "accept_invite")
            .Datum("phylum", Role + ":" + Rank.ToString(CultureInfo.InvariantCulture))
            .Datum("attribute", Environment)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}

/*
 * Reports a guild accepting a join request as a count event with the accepted player and the
 * member count.
 */
using System.Globalization;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>A guild accepted a request to join.</summary>
public class WTrackGuildRequestAcceptEvent : WTrackGuildEvent
{
    private const string EventName = "count.guilds_guild_request_accept";
    private const string EventVersion = "1.0.0";

    public Pid TargetPlayer;

    /// <summary>
    /// Sent as the caller gives it; nothing here adds the new member.
    /// </summary>
    public long MemberCount { get; set; }

    /// <summary>
    /// Phylum joins the inherited role and rank, as in "LEADER:1"; the accepted player's id goes
    /// under "family".
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("counter", "game_client")
            .Datum("value", Id)
            .Datum("kingdom", "accept_request")
            .Datum("phylum", Role + ":" + Rank.ToString(CultureInfo.InvariantCulture))
            .Datum("attribute", Environment)
            .Datum("family", PlayerIds.Text(TargetPlayer))
            .Datum("genus", MemberCount)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}

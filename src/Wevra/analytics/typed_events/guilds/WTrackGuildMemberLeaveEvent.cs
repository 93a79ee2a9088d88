/*
 * Reports a member leaving a guild as a count event built from the inherited guild fields and the
 * member count.
 */
using System.Globalization;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>A member left a guild.</summary>
public class WTrackGuildMemberLeaveEvent : WTrackGuildEvent
{
    private const string EventName = "count.guilds_member_leave";
    private const string EventVersion = "1.0.0";

    public long MemberCount { get; set; }

    /// <summary>
    /// No target player is sent here; phylum holds the inherited role and rank, such as "MEMBER:3",
    /// and the caller's MemberCount goes unchanged under "genus".
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("counter", "game_client")
            .Datum("value", Id)
            .Datum("kingdom", "leave_guild")
            .Datum("phylum", Role + ":" + Rank.ToString(CultureInfo.InvariantCulture))
            .Datum("attribute", Environment)
            .Datum("genus", MemberCount)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}

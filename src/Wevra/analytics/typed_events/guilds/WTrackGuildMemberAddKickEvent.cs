/*
 * Reports a member joining or being kicked as one count event, with Action telling which and
 * MemberCount giving the guild's size.
 */
using System.Globalization;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>A member was added to a guild or kicked out.</summary>
public class WTrackGuildMemberAddKickEvent : WTrackGuildEvent
{
    public const string ActionAddMember = "add_member";
    public const string ActionKickOut = "kick_out";

    private const string EventName = "count.guilds_member_add_kick";
    private const string EventVersion = "1.0.0";

    public string? Action { get; set; }

    public Pid TargetPlayer;

    /// <summary>
    /// Supplied by the caller and sent as is; nothing here adjusts it for the member added or
    /// removed.
    /// </summary>
    public long MemberCount { get; set; }

    /// <summary>
    /// TargetPlayer goes under "family" as text and MemberCount under "genus", the datum that
    /// WTrackGuildMemberRoleEvent uses for a role and rank.
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("counter", "game_client")
            .Datum("value", Id)
            .Datum("kingdom", Action)
            .Datum("phylum", Role + ":" + Rank.ToString(CultureInfo.InvariantCulture))
            .Datum("attribute", Environment)
            .Datum("family", PlayerIds.Text(TargetPlayer))
            .Datum("genus", MemberCount)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}

/*
 * Reports a guild ban or its lifting as one count event, with Action telling which and
 * TargetPlayer naming the member concerned.
 */
using System.Globalization;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>A member was banned from a guild or unbanned.</summary>
public class WTrackGuildMemberBanEvent : WTrackGuildEvent
{
    public const string ActionBanPlayer = "ban_player";
    public const string ActionUnbanPlayer = "unban_player";

    private const string EventName = "count.guilds_member_ban";
    private const string EventVersion = "1.0.0";

    public string? Action { get; set; }

    /// <summary>
    /// A public field rather than a property, so reflection over properties would not see it.
    /// </summary>
    public Pid TargetPlayer;

    /// <summary>
    /// Role and Rank, joined as in "LEADER:2", come from the inherited fields and are not tied to
    /// TargetPlayer, which goes under "family".
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("counter", "game_client")
            .Datum("value", Id)
            .Datum("kingdom", Action)
            .Datum("phylum", Role + ":" + Rank.ToString(CultureInfo.InvariantCulture))
            .Datum("attribute", Environment)
            .Datum("family", PlayerIds.Text(TargetPlayer))
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}

/*
 * Reports a role given to or taken from a member as one count event, carrying two role and rank
 * pairs: the inherited one and the target player's.
 */
using System.Globalization;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>A member's role was given or taken.</summary>
public class WTrackGuildMemberRoleEvent : WTrackGuildEvent
{
    public const string ActionAddRole = "add_role";
    public const string ActionRemoveRole = "remove_role";

    private const string EventName = "count.guilds_member_role";
    private const string EventVersion = "1.0.0";

    public string? Action { get; set; }

    public Pid TargetPlayer;

    public string? TargetPlayerRole { get; set; }

    /// <summary>
    /// Nullable, unlike the inherited Rank, so a missing rank differs from rank 0.
    /// </summary>
    public long? TargetPlayerRank { get; set; }

    /// <summary>
    /// Phylum holds the inherited pair and genus the target's. A target "MEMBER" with rank 2 gives
    /// "MEMBER:2"; with a null rank the text ends at the colon, "MEMBER:".
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("counter", "game_client")
            .Datum("value", Id)
            .Datum("kingdom", Action)
            .Datum("phylum", Role + ":" + Rank.ToString(CultureInfo.InvariantCulture))
            .Datum("attribute", Environment)
            .Datum("family", PlayerIds.Text(TargetPlayer))
            .Datum("genus", TargetPlayerRole + ":" + TargetPlayerRank?.ToString(CultureInfo.InvariantCulture))
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}

/*
 * Reports a guild invitation or its withdrawal as one count event; Action tells which, and the
 * inherited role and rank are sent apart from the invited player.
 */
using System.Globalization;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>A player was invited to a guild, or the invitation withdrawn.</summary>
public class WTrackGuildInvitePlayerEvent : WTrackGuildEvent
{
    public const string ActionInvite = "invite_player";
    public const string ActionCancelInvite = "cancel_invite_player";

    private const string EventName = "count.guilds_guild_invite_player";
    private const string EventVersion = "1.0.0";

    /// <summary>
    /// Has no default, so a caller must pick an Action constant for the two cases to be told apart.
    /// </summary>
    public string? Action { get; set; }

    public Pid TargetPlayer;

    /// <summary>
    /// Phylum holds the inherited role and rank, such as "LEADER:1", while the invited player's id
    /// text goes under "family".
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

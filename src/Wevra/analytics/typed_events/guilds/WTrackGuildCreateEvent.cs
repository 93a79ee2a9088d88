/*
 * Reports a new guild as a count event, joining the guild fields inherited from WTrackGuildEvent
 * with the invite status set here.
 */
using System.Globalization;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>A guild was created.</summary>
public class WTrackGuildCreateEvent : WTrackGuildEvent
{
    public const string InviteStatusOpen = "open";
    public const string InviteStatusClose = "close";
    public const string InviteStatusSecret = "secret";

    private const string EventName = "count.guilds_guild_create";
    private const string EventVersion = "1.0.0";

    /// <summary>
    /// Meant to hold an InviteStatus constant; any string is accepted and sent as "genus".
    /// </summary>
    public string? InviteStatus { get; set; }

    /// <summary>
    /// Role and Rank share "phylum": "LEADER" with rank 1 gives "LEADER:1", and a null Role gives
    /// ":1".
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("counter", "game_client")
            .Datum("value", Id)
            .Datum("kingdom", "create_guild")
            .Datum("phylum", Role + ":" + Rank.ToString(CultureInfo.InvariantCulture))
            .Datum("attribute", Environment)
            .Datum("genus", InviteStatus)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}

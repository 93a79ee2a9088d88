/*
 * Reports a ban by the system or its lifting as one count event, with Action telling which and the
 * guild fields coming from WTrackGuildEvent.
 */
using System.Globalization;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>The system banned the player from guilds or lifted the ban.</summary>
public class WTrackGuildPlayerSystemBanEvent : WTrackGuildEvent
{
    public const string ActionSystemBan = "System_Ban";
    public const string ActionSystemUnban = "System_Unban";

    private const string EventName = "count.guilds_player_system_ban";
    private const string EventVersion = "1.0.0";

    public string? Action { get; set; }

    /// <summary>
    /// The inherited Role is not read: phylum starts with the fixed "SYSTEM:", so rank 0 gives
    /// "SYSTEM:0" whatever role the caller set.
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("counter", "game_client")
            .Datum("value", Id)
            .Datum("kingdom", Action)
            .Datum("phylum", "SYSTEM:" + Rank.ToString(CultureInfo.InvariantCulture))
            .Datum("attribute", Environment)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}

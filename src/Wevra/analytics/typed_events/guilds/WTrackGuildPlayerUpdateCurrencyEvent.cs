/*
 * Reports a change in a player's currency as one count event; Action tells the player's own
 * currency from the guild one, and RollUpStatus adds a second label.
 */
using System.Globalization;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>The player's own or guild currency changed.</summary>
public class WTrackGuildPlayerUpdateCurrencyEvent : WTrackGuildEvent
{
    public const string ActionUpdatePlayerCurrency = "update_player_currency";
    public const string ActionUpdatePlayerGuildCurrency = "update_playerGuild_currency";
    public const string RollUpStatusRollUp = "roll-up";
    public const string RollUpStatusNonRollUp = "nonRoll-up";

    private const string EventName = "count.guilds_player_update_currency";
    private const string EventVersion = "1.0.0";

    public string? Action { get; set; }

    /// <summary>
    /// Meant for one of the two RollUpStatus constants, but not checked.
    /// </summary>
    public string? RollUpStatus { get; set; }

    /// <summary>
    /// RollUpStatus goes under "class". The event carries no amount or currency name, just the
    /// guild, role, rank, environment and the two labels.
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("counter", "game_client")
            .Datum("value", Id)
            .Datum("kingdom", Action)
            .Datum("phylum", Role + ":" + Rank.ToString(CultureInfo.InvariantCulture))
            .Datum("attribute", Environment)
            .Datum("class", RollUpStatus)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}

/*
 * Reports a change in a guild's currency as a count event built from the inherited guild fields
 * and a roll-up label.
 */
using System.Globalization;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>A guild's currency changed.</summary>
public class WTrackGuildUpdateCurrencyEvent : WTrackGuildEvent
{
    public const string RollUpStatusRollUp = "roll-up";
    public const string RollUpStatusNonRollUp = "nonRoll-up";

    private const string EventName = "count.guilds_guild_update_currency";
    private const string EventVersion = "1.0.0";

    public string? RollUpStatus { get; set; }

    /// <summary>
    /// The kingdom is fixed, unlike in WTrackGuildPlayerUpdateCurrencyEvent, where Action fills it;
    /// both send RollUpStatus under "class", and neither sends an amount.
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("counter", "game_client")
            .Datum("value", Id)
            .Datum("kingdom", "update_guild_currency")
            .Datum("phylum", Role + ":" + Rank.ToString(CultureInfo.InvariantCulture))
            .Datum("attribute", Environment)
            .Datum("class", RollUpStatus)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}

/*
 * Reports a guild's deletion as a count event built wholly from the fields inherited from
 * WTrackGuildEvent.
 */
using System.Globalization;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>A guild was deleted.</summary>
public class WTrackGuildDeleteEvent : WTrackGuildEvent
{
    private const string EventName = "count.guilds_guild_delete";
    private const string EventVersion = "1.0.0";


    /// <summary>
    /// The guild id is sent as "value" and the kingdom is fixed; phylum joins role and rank, as in
    /// "LEADER:1".
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("counter", "game_client")
            .Datum("value", Id)
            .Datum("kingdom", "delete_guild")
            .Datum("phylum", Role + ":" + Rank.ToString(CultureInfo.InvariantCulture))
            .Datum("attribute", Environment)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}

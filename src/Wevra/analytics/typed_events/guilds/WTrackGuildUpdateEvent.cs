/*
 * Reports a change to a guild's attributes or metadata as one count event, with Action telling
 * which and the other values inherited from WTrackGuildEvent.
 */
using System.Globalization;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>A guild's attributes or metadata changed.</summary>
public class WTrackGuildUpdateEvent : WTrackGuildEvent
{
    public const string ActionUpdateAttribute = "update_guild_attribute";
    public const string ActionUpdateMeta = "update_guild_meta";

    private const string EventName = "count.guilds_guild_update";
    private const string EventVersion = "1.0.0";

    public string? Action { get; set; }

    /// <summary>
    /// Sends which kind of data changed but not the new values; role and rank are joined under
    /// "phylum", as in "LEADER:1".
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("counter", "game_client")
            .Datum("value", Id)
            .Datum("kingdom", Action)
            .Datum("phylum", Role + ":" + Rank.ToString(CultureInfo.InvariantCulture))
            .Datum("attribute", Environment)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}

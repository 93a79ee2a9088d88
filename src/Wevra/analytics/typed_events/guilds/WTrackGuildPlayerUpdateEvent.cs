/*
 * Reports a change to a player's attributes or metadata as one count event; four Action values
 * separate the player's own data from the guild data, and attributes from metadata.
 */
using System.Globalization;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>The player's own or guild attributes or metadata changed.</summary>
public class WTrackGuildPlayerUpdateEvent : WTrackGuildEvent
{
    public const string ActionUpdatePlayerMeta = "update_player_meta";
    public const string ActionUpdatePlayerAttributes = "update_player_attributes";
    public const string ActionUpdatePlayerGuildAttribute = "update_playerGuild_attribute";
    public const string ActionUpdatePlayerGuildMeta = "update_playerGuild_meta";

    private const string EventName = "count.guilds_player_update";
    private const string EventVersion = "1.0.0";

    /// <summary>
    /// This alone tells the four cases apart, since they share one event name and the same datums.
    /// </summary>
    public string? Action { get; set; }

    /// <summary>
    /// The changed values themselves are not sent; Action goes under "kingdom" and the inherited
    /// role and rank under "phylum".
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

/*
 * Reports a request to join a guild or its withdrawal as one count event, with Action telling
 * which and the inherited fields giving the guild, role and rank.
 */
using System.Globalization;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>The player asked to join a guild, or withdrew the request.</summary>
public class WTrackGuildPlayerInviteRequestEvent : WTrackGuildEvent
{
    public const string ActionJoinRequest = "request_to_join";
    public const string ActionCancelJoinRequest = "cancel_request_to_join";

    private const string EventName = "count.guilds_player_invite_request";
    private const string EventVersion = "1.0.0";

    /// <summary>
    /// Sent unchanged as "kingdom", so it should be set to one of the two constants before
    /// ToTrackEvent is called.
    /// </summary>
    public string? Action { get; set; }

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

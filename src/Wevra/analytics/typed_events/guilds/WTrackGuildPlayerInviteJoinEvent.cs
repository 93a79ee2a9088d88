/*
 * Reports a player joining a guild by invitation, as a count event built wholly from the fields
 * inherited from WTrackGuildEvent.
 */
using System.Globalization;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>The player joined a guild by invitation.</summary>
public class WTrackGuildPlayerInviteJoinEvent : WTrackGuildEvent
{
    private const string EventName = "count.guilds_player_invite_join";
    private const string EventVersion = "1.0.0";


    /// <summary>
    /// The fixed kingdom is "join"; Rank is written in the invariant culture so that the device's
    /// locale cannot change the text.
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("counter", "game_client")
            .Datum("value", Id)
            .Datum("kingdom", "join")
            .Datum("phylum", Role + ":" + Rank.ToString(CultureInfo.InvariantCulture))
            .Datum("attribute", Environment)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}

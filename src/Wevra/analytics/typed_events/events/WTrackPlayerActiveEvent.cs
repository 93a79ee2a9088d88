/*
 * Reports a visit as an event holding the player's network id and an activity flag, read when
 * ToTrackEvent runs.
 */
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>A visit: the player's network and whether the game was interactive.</summary>
public class WTrackPlayerActiveEvent : WTrackEvent
{
    private const string EventName = "visit.player_active";
    private const string EventVersion = "1.0.0";

    /// <summary>
    /// Not nullable, so a caller that leaves it unset reports false.
    /// </summary>
    public bool Active { get; set; }

    public string? SNUId { get; set; }

    public long? ClientDeviceTs { get; set; }

    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("SNUid", SNUId)
            .Datum("isActive", Active)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}

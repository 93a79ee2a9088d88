/*
 * Builds a count event for the player's response to the terms of service from the properties'
 * current values.
 */
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>What the player did with the terms of service.</summary>
public class WTrackTermsOfServiceAction : WTrackEvent
{
    private const string EventName = "count.terms_of_service";
    private const string EventVersion = "1.0.0";

    public string? Action { get; set; }

    public long? ClientDeviceTs { get; set; }

    /// <summary>
    /// The counter is fixed to "TOS", so Action, sent unchanged as "kingdom", alone tells the
    /// responses apart.
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("counter", "TOS")
            .Datum("kingdom", Action)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}

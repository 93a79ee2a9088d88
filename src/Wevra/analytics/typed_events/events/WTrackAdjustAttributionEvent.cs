/*
 * Turns the attribution SDK's device id into a count event; a caller fills the properties, then
 * ToTrackEvent reads them.
 */
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>The attribution SDK's device id, reported when the attribution changes.</summary>
public class WTrackAdjustAttributionEvent : WTrackEvent
{
    private const string EventName = "count.adjust_attribution";
    private const string EventVersion = "1.0.0";

    public string? AdjustId { get; set; }

    public long? ClientDeviceTs { get; set; }

    /// <summary>
    /// The counter is the fixed text "adjust_id", so the id itself travels under "kingdom".
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("counter", "adjust_id")
            .Datum("kingdom", AdjustId)
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}

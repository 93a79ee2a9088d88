/*
 * Builds a count event carrying the device's language from whatever the properties hold when
 * ToTrackEvent runs.
 */
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>The device's language.</summary>
public class WTrackDeviceLocaleEvent : WTrackEvent
{
    private const string EventName = "count.device_locale";
    private const string EventVersion = "1.0.0";

    public string? Locale { get; set; }

    public long? ClientDeviceTs { get; set; }

    /// <summary>
    /// The fixed phylum marks this as the device's language; WTrackGameLocaleEvent uses the same
    /// "locale" counter but puts its LocaleType there.
    /// </summary>
    public override TrackEventBase? ToTrackEvent() =>
        new TrackEventBuilder(EventName, EventVersion)
            .Datum("counter", "locale")
            .Datum("kingdom", Locale)
            .Datum("phylum", "device_platform_lang")
            .ClientDeviceTs(ClientDeviceTs)
            .Build();
}

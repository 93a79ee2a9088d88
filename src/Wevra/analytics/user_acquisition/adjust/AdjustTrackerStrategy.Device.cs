/*
 * Picks the best device id available, sends the device-tracking event through TrackEvent, and
 * waits for a success report to learn the SDK's own id. The pairing then goes to the track service
 * through LogAssociate. StartTrackingSession calls this last, once the session counts as started;
 * before that, TrackEvent would only queue the event.
 */
using System.Globalization;
using Platform.Attribution;
using Wevra.Core.Platform;
using Wevra.Core.Util;
using Wevra.Core.WLogger;

namespace Wevra.Metrics.UserAcquisition;

public partial class AdjustTrackerStrategy
{
    /// <summary>Sends the device-tracking event; the first success report after it links the device to the SDK's id.</summary>
    private void TrackDevice()
    {
        Log<AdjustTrackerStrategy>.Trace("Tracking Install/DAU stat for Adjust and wTrack.");
        var idType = "duid";
        var id = DeviceInfo.DeviceUniqueIdentifier;
        var advertisingId = DeviceInfo.GoogleAdvertisingId;
        var androidId = DeviceInfo.AndroidId;
        // The advertising id wins over the Android id, and the unique device id remains when both
        // are unknown. With an unknown advertising id and Android id "x", the pair is "aid" and
        // "x".
        if (advertisingId != DeviceInfo.UnknownValue)
        {
            idType = "gpsadid";
            id = advertisingId;
        }
        else if (androidId != DeviceInfo.UnknownValue)
        {
            idType = "aid";
            id = androidId;
        }

        var platform = DeviceInfo.Platform.ToString();
        var operatingSystem = DeviceInfo.OperatingSystem;
        var deviceModel = DeviceInfo.DeviceModel;

        // Assigned null first so that the lambda can refer to the variable and remove itself.
        AdjustEventSuccessful? handler = null;
        handler = success =>
        {
            // Unsubscribing first makes this run once. The report may belong to another event,
            // since only its Adid is used.
            OnEventSuccess -= handler;
            var genus = trackingSessionSettings?.GameBundleVersion;
            var adid = success?.Adid;
            // The device's id and the SDK's device id identify the player: the log line shows them masked.
            Log<AdjustTrackerStrategy>.TraceParams(
                "[adjust_device_tracking wTrack call] key: {0}, value1: {1}, kingdom: {2}, phylum: {3}, class: {4}, family: {5}, genus: {6}, value4: {7}",
                new object?[]
                {
                    TrackerParameterKeys.AdjustDeviceTrackingEventName, DeviceInfo.Mask(id), operatingSystem, platform, deviceModel, idType,
                    genus, DeviceInfo.Mask(adid),
                });
            trackService?.LogAssociate(TrackerParameterKeys.AdjustDeviceTrackingEventName, id, operatingSystem, platform, deviceModel,
                idType, genus, adid);
            Log<AdjustTrackerStrategy>.Trace("Succesfully dispatched the adjust_device_tracking stat to wTrack.");
        };
        // Subscribed before the send, so a report raised during the TrackEvent call is not missed.
        OnEventSuccess += handler;

        var timestamp = TimeUtil.CurrentTimestamp().ToString(CultureInfo.InvariantCulture);
        TrackEvent(TrackerParameterKeys.AdjustDeviceTrackingEventName, null, 0.0, null,
            new[] { new KeyValuePair<string, string>(TrackerParameterKeys.ClientDeviceTs, timestamp) });
        Log<AdjustTrackerStrategy>.Trace("Succesfully dispatched the adjust_device_tracking stat to Adjust.");
    }
}

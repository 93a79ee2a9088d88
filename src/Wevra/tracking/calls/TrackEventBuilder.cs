using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

/// <summary>
/// Builds free-form track events; every built event carries "clientDeviceTs". A builder whose name or
/// version failed its check stores nothing and builds nothing.
/// </summary>
public class TrackEventBuilder
{
    private const string ClientDeviceTsKey = "clientDeviceTs";

    private readonly string? eventName;
    private readonly string? eventVersion;

    // Insertion order is the member order; setting a key again keeps its first position.
    private readonly OrderedDictionary<string, object?>? data;
    private bool highPriority;
    private long? clientDeviceTs;

    public TrackEventBuilder(string? eventName, string? eventVersion)
    {
        var checks = new MultiPreconditions();
        checks.NotNullOrEmpty(eventName, "eventName");
        checks.NotNullOrEmpty(eventVersion, "eventVersion");
        if (!checks.IsSuccessful) return;

        this.eventName = eventName;
        this.eventVersion = eventVersion;
        data = new OrderedDictionary<string, object?>(StringComparer.Ordinal);
    }

    public TrackEventBuilder HighPriority()
    {
        highPriority = true;
        return this;
    }

    /// <summary>Sets or clears the client time in epoch seconds; without one, <see cref="Build"/> stamps the current second.</summary>
    public TrackEventBuilder ClientDeviceTs(long? ts)
    {
        clientDeviceTs = ts;
        return this;
    }

    public TrackEventBuilder Datum(string? key, object? value)
    {
        if (data is null || !Preconditions.NotNullOrEmpty(key, "key")) return this;
        data[key!] = value;
        return this;
    }

    public TrackEventBuilder DatumIfSet(string? key, string? value) =>
        string.IsNullOrEmpty(value) ? this : Datum(key, value);

    public TrackEventBuilder DatumSetEmptyIfNotSet(string? key, string? value) =>
        Datum(key, string.IsNullOrEmpty(value) ? string.Empty : value);

    public TrackEventBuilder DatumIfSet(string? key, long? value, bool asString = false) =>
        value is not { } v ? this : Datum(key, asString ? v.ToString(CultureInfo.InvariantCulture) : v);

    public TrackEventBuilder DatumIfSet(string? key, bool? value, bool asString = false) =>
        value is not { } v ? this : Datum(key, asString ? (v ? "true" : "false") : v);

    public TrackEventBuilder DatumIfSet(string? key, double? value, bool asString = false) =>
        value is not { } v ? this : Datum(key, asString ? v.ToString("R", CultureInfo.InvariantCulture) : v);

    public TrackEventBuilder DatumIfSet(string? key, Snuid? value) =>
        value is not { } v ? this : Datum(key, v.ToString());

    public TrackEventBuilder DatumIfSet(string? key, Snid? value, bool asString = false) =>
        value is not { } v ? this : Datum(key, asString ? ((int)v).ToString(CultureInfo.InvariantCulture) : (int)v);

    public TrackEventBuilder DatumIfSet(string? key, Wid? value, bool asString = false) =>
        value is not { } v ? this : Datum(key, asString ? v.ToString() : v.Value);

    public TrackEventBuilder DatumIfSet(string? key, Pid? value, bool asString = false) =>
        value is not { } v ? this : Datum(key, asString ? v.ToString() : v.Value);

    public TrackEventBuilder DatumIfSet(string? key, ClientId? value, bool asString = false) =>
        value is not { } v ? this : Datum(key, asString ? ((int)v).ToString(CultureInfo.InvariantCulture) : (int)v);

    /// <summary>The event, or nothing when no datum was stored or the data did not make a valid event.</summary>
    public TrackEventBase? Build()
    {
        if (data is null) return null;

        // The timestamp added below does not count as data.
        if (!Preconditions.True(data.Count > 0, "track data is valid")) return null;

        data[ClientDeviceTsKey] = clientDeviceTs ?? TimeUtil.CurrentTimestamp();
        var trackEvent = new TrackEvent(eventName, eventVersion, Json.Serialize(data), highPriority);
        return trackEvent.Data is null ? null : trackEvent;
    }
}

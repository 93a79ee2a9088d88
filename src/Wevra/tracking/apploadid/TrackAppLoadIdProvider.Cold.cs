/*
 * Issues the cold application-load id and reports it. The first InitializeAppLoadId call generates
 * the id, rolls the stored id and counter forward, gives the server form to the backend client,
 * sends the metadata, clears a leftover warm id, saves the preferences and raises the hook, all
 * under the lock. Later calls return the id already issued. TrackColdAppLoadIdMetadata gathers the
 * counts into one batch, through helpers that drop empty or unknown values, and sends the locale
 * and the demographics as separate events.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Platform;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

public partial class TrackAppLoadIdProvider
{
    private const string WdkVersion = "2.1.4";

    public override long? InitializeAppLoadId(TrackServiceBase trackService, string? action, bool analyticsTriggered)
    {
        try
        {
            lock (appLoadIdLock)
            {
                // Decided under the lock, so two threads that start together get the same id and
                // the counter goes up once.
                if (coldAppLoadId is { } issued) return issued.Value;

                Log<TrackAppLoadIdProvider>.Trace("TrackAppLoadIdProvider: InternalInitializeAppLoadId called.");
                var id = TrackUtils.GenerateAppLoadId(initializeForServer);
                // Both fields are set before the steps that call other objects. A nested call on
                // this thread, which the re-entrant lock lets in, then returns at the check above,
                // and a failure further down leaves the id issued.
                coldAppLoadId = currentAppLoadId = new IdValue(id);

                // Has to be read before the new id overwrites it. With 100 stored and a new id of
                // 200, the metadata carries 100 and the store then holds 200. On a first start
                // nothing is stored, and the new id is linked to itself.
                var previousColdId = prefs.HasKey(PREFS_COLD_APP_LOAD_ID_KEY) ? prefs.GetLong(PREFS_COLD_APP_LOAD_ID_KEY) : id;
                prefs.SetLong(PREFS_COLD_APP_LOAD_ID_KEY, id);
                // The counter includes this start: nothing stored gives 1, a stored 4 gives 5.
                var coldCounter = prefs.GetLong(PREFS_COLD_APP_LOAD_ID_COUNT_KEY, 0) + 1;
                prefs.SetLong(PREFS_COLD_APP_LOAD_ID_COUNT_KEY, coldCounter);
                warmAppLoadIdCounter = 0;

                var serverLoadId = TrackUtils.ComputeServerLoadId(id);
                // Set before the metadata goes out, so the client already has the new id when the
                // batch is logged.
                serviceClient.SetWtAppLoadId(serverLoadId);
                TrackColdAppLoadIdMetadata(trackService, previousColdId, serverLoadId, coldCounter, action, analyticsTriggered);

                // A cold start ends the previous process's unconfirmed warm id without linking it.
                if (prefs.HasKey(PREFS_WARM_APP_LOAD_ID_KEY)) prefs.DeleteKey(PREFS_WARM_APP_LOAD_ID_KEY);
                prefs.Save();
                trackHooks.RaiseAppLoadIdInitialized(id);
                return id;
            }
        }
        catch (Exception e)
        {
            Log<TrackAppLoadIdProvider>.Error(e, "InternalInitializeAppLoadId() failed");
            // Null means that the failure came before an id was issued. Otherwise the issued id is
            // returned, although later steps may not have run.
            return coldAppLoadId?.Value;
        }
    }

    private void TrackColdAppLoadIdMetadata(TrackServiceBase trackService, long previousColdId, long serverLoadId, long coldCounter,
        string? action, bool analyticsTriggered)
    {
        // Without a track service or a factory the metadata is skipped, while the id stays issued.
        var factory = Preconditions.NotNull(trackService, "trackService") ? trackService.GetTrackCallFactory() : null;
        if (factory is null) return;

        var calls = new List<TrackCallBase>();
        Add(calls, factory.CreateCountTrack("cold_app_load_id", previousColdId, ActionTaxonomy(action, analyticsTriggered)));
        Add(calls, factory.CreateCountTrack("server_load_id", serverLoadId));
        PutIfValidPhylumSet(calls, factory, "wdk_version", "track", WdkVersion);
        PutIfValidPhylumSet(calls, factory, "wdk_language", "track", "csharp");
        PutIfValidKingdomSet(calls, factory, "client_build_version", appVersion);
        PutIfValidKingdomSet(calls, factory, "client_os_version", DeviceInfo.OperatingSystem);
        PutIfValidKingdomSet(calls, factory, "client_make", DeviceInfo.DeviceName);
        PutIfValidKingdomSet(calls, factory, "client_model_version", DeviceInfo.DeviceModel);
        PutIfValidKingdomSet(calls, factory, "client_network_carrier", DeviceInfo.CarrierName);
        PutIfValidKingdomSet(calls, factory, "client_network_connection", DeviceInfo.ConnectionType);
        Add(calls, factory.CreateCountTrack("cold_app_load_counter", coldCounter));

        // The memory capacity goes once per application version.
        if (!string.IsNullOrEmpty(appVersion) && appVersion != prefs.GetString(PREFS_APP_VERSION_KEY, ""))
        {
            PutIfValidKingdomSet(calls, factory, "device_memory_capacity_bytes", NumberText(DeviceInfo.DeviceMemoryMB));
            // Stored once the count is queued, without waiting for the batch to succeed. After
            // "1.0", the first start of "1.1" sends the figure and the next start of "1.1" skips
            // it.
            prefs.SetString(PREFS_APP_VERSION_KEY, appVersion);
        }

        PutIfValidKingdomSet(calls, factory, "time_zone", DeviceInfo.TimeZone);
        SendLocaleEvent(trackService);
        Add(calls, factory.CreateCountTrack("remaining_device_memory_mb", 1, Kingdom(NumberText(DeviceInfo.RemainingMemoryMB))));
        var engineModel = EngineDeviceModel.Text;
        if (!string.IsNullOrEmpty(engineModel)) Add(calls, factory.CreateCountTrack("device_model", 1, Kingdom(engineModel)));
        PutIfValidKingdomSet(calls, factory, "android_id", DeviceInfo.AndroidId);
        PutIfValidKingdomSet(calls, factory, "google_aid", DeviceInfo.GoogleAdvertisingId);
        // The batch is not awaited, and its errors do not reach the caller.
        ServiceUtils.IgnoreErrors(trackService.LogBatch(calls));

        var demographics = new WTrackPlayerDemographicsData
        {
            SourceLocation = WTrackPlayerDemographicsData.SourceLocationInternal,
            SurfaceLocation = "appLoadId-metadata",
            SourceAppId = serviceClient.Settings?.WevraAppId,
        };
        var demographicsEvent = demographics.ToTrackEvent();
        if (demographicsEvent is not null) ServiceUtils.IgnoreErrors(trackService.LogEvent(demographicsEvent));
    }

    private static void SendLocaleEvent(TrackServiceBase trackService)
    {
        var locale = DeviceInfo.LocaleCode;
        if (!IsValid(locale)) return;

        // The locale goes out with underscores: "en-US" is sent as "en_US".
        var localeEvent = new TrackEventBuilder("count.device_locale", "1.0.0")
            .Datum("counter", "locale")
            .Datum("kingdom", locale.Replace("-", "_", StringComparison.Ordinal))
            .Datum("phylum", "device_platform_lang")
            .Build();
        if (localeEvent is not null) ServiceUtils.IgnoreErrors(trackService.LogEvent(localeEvent));
    }

    private static void PutIfValidKingdomSet(List<TrackCallBase> calls, TrackCallFactoryBase factory, string counter, string? kingdom)
    {
        if (IsValid(kingdom)) Add(calls, factory.CreateCountTrack(counter, 1, Kingdom(kingdom)));
    }

    private static void PutIfValidPhylumSet(List<TrackCallBase> calls, TrackCallFactoryBase factory, string counter, string? kingdom,
        string? phylum)
    {
        // The phylum holds the value here, so it is the one checked; the kingdom is a fixed label
        // such as "track".
        if (IsValid(phylum)) Add(calls, factory.CreateCountTrack(counter, 1, new Taxonomy(kingdom, phylum, null, null, null)));
    }

    /// <summary>
    /// Also rejects the text that DeviceInfo uses for an unknown value, so such a fact produces no
    /// count.
    /// </summary>
    private static bool IsValid(string? level) => !string.IsNullOrEmpty(level) && level != DeviceInfo.UnknownValue;

    private static Taxonomy Kingdom(string? kingdom) => new(kingdom, null, null, null, null);

    /// <summary>
    /// The invariant culture keeps the decimal point whatever the device's locale, so 1536.5 gives
    /// "1536.5".
    /// </summary>
    private static string NumberText(double value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Add(List<TrackCallBase> calls, TrackCallBase? call)
    {
        // A null call from the factory is left out, so the batch holds no null entries.
        if (call is not null) calls.Add(call);
    }
}

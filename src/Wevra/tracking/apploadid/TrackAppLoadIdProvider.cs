using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

/// <summary>
/// Issues the cold id once per process and a warm id at each refresh, keeps the last cold id and the
/// cold-start counter in the preferences, hands the server form of the current id to the backend client
/// and sends the metadata that ties each id to the previous one. Initialisation, refresh and the warm
/// confirmation run under one re-entrant lock, and the hooks are raised while it is held.
/// </summary>
public partial class TrackAppLoadIdProvider : TrackAppLoadIdProviderBase
{
    public const string PREFS_COLD_APP_LOAD_ID_KEY = "Wevra_WDK_Services_Track_cold_app_load_id";
    public const string PREFS_COLD_APP_LOAD_ID_COUNT_KEY = "Wevra_WDK_Services_Track_cold_app_load_id_counter";
    public const string PREFS_WARM_APP_LOAD_ID_KEY = "Wevra_WDK_Services_Track_warm_app_load_id";
    public const string PREFS_APP_VERSION_KEY = "Wevra_WDK_Services_Track_app_version";

    private const string DeprecatedAction = "DeprecatedAPI";

    private readonly object appLoadIdLock = new();
    private readonly PreferencesBase prefs = null!;
    private readonly ServiceClientBase serviceClient = null!;
    private readonly TrackHooks trackHooks = null!;
    private readonly string? appVersion;
    private readonly bool initializeForServer;

    // Boxed so that a read without the lock is never torn.
    private volatile IdValue? currentAppLoadId;
    private volatile IdValue? coldAppLoadId;
    private long warmAppLoadIdCounter;

    public TrackAppLoadIdProvider(PreferencesBase prefs, ServiceClientBase serviceClient, TrackHooks trackHooks, string? appVersion,
        bool initializeForServer)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(prefs, "prefs");
        checks.NotNull(serviceClient, "serviceClient");
        checks.NotNull(trackHooks, "trackHooks");
        if (!checks.IsSuccessful) return;

        this.prefs = prefs;
        this.serviceClient = serviceClient;
        this.trackHooks = trackHooks;
        this.appVersion = appVersion;
        this.initializeForServer = initializeForServer;
    }

    public override long? CurrentAppLoadId(TrackServiceBase trackService)
    {
        if (currentAppLoadId is null) InitializeAppLoadId(trackService, "CurrentAppLoadId", false);
        return currentAppLoadId?.Value;
    }

    public override long? ColdAppLoadId(TrackServiceBase trackService)
    {
        if (coldAppLoadId is null) InitializeAppLoadId(trackService, "ColdAppLoadId", false);
        return coldAppLoadId?.Value;
    }

    public override long? InitializeAppLoadId(TrackServiceBase trackService) =>
        InitializeAppLoadId(trackService, DeprecatedAction, false);

    public override long? RefreshAppLoadId(TrackServiceBase trackService) =>
        RefreshAppLoadId(trackService, DeprecatedAction, false);

    /// <summary>The kingdom of the id count when analytics asked, its phylum otherwise.</summary>
    private static Taxonomy ActionTaxonomy(string? action, bool analyticsTriggered) =>
        analyticsTriggered ? new Taxonomy(action, null, null, null, null) : new Taxonomy(null, action, null, null, null);

    private sealed class IdValue
    {
        public IdValue(long value)
        {
            Value = value;
        }

        public long Value { get; }
    }
}

/*
 * Gives the typed-event core and loggers one common place for their services, clock and started
 * flag. The constructor stores its four inputs only when none is null, so they are either all set
 * or all null. WTrackCore then changes HasStarted over the lifecycle and reads Visit and Install
 * to send its own events.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.WTrack;

/// <summary>What every typed-event component reads: settings, track service, preferences, services and the started flag.</summary>
public class WTrackSharedState : IDisposable
{
    /// <summary>
    /// Tick 0, the first moment of year 1, stands for "no time" and is turned into timestamp 0
    /// below.
    /// </summary>
    public static readonly DateTime ZeroUtcValue = new(0, DateTimeKind.Utc);

    private const string PrefsKeyPrefix = "Wevra_Metrics_WTrack_";

    private bool mDisposed;

    public WTrackSharedState(WTrackSettings? settings, TrackServiceBase? trackService, PreferencesBase? preferences,
        ServicesCommonPackageBase? servicesCommon)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(settings, "settings");
        checks.NotNull(trackService, "trackService");
        checks.NotNull(preferences, "preferences");
        checks.NotNull(servicesCommon, "servicesCommon");
        if (!checks.IsSuccessful) return;
        Settings = settings;
        TrackService = trackService;
        Preferences = preferences;
        ServicesCommon = servicesCommon;
    }

    public WTrackSettings? Settings { get; }

    public TrackServiceBase? TrackService { get; }

    public PreferencesBase? Preferences { get; }

    public ServicesCommonPackageBase? ServicesCommon { get; }

    /// <summary>
    /// WTrackCore sets this before it initializes the load id and clears it after the last refresh
    /// at shutdown, because its load-id checks fail while it is false.
    /// </summary>
    public bool HasStarted { get; internal set; }

    /// <summary>
    /// While this is null, WTrackCore.TriggerVisit logs nothing and returns false.
    /// </summary>
    public WTrackVisit? Visit { get; internal set; }

    public WTrackInstall? Install { get; internal set; }

    public Func<DateTime>? UtcNowFunction { get; set; }

    /// <summary>
    /// The first read stores the default clock if none was set. Assign UtcNowFunction to control
    /// the time; assigning null brings the default back at the next read.
    /// </summary>
    public DateTime UtcNow => (UtcNowFunction ??= GetUtcNowDefaultFunction())();

    internal bool IsDisposed => mDisposed;

    /// <summary>
    /// The app id keeps apart the entries of different apps: sub key "x" with app id "42" gives
    /// "Wevra_Metrics_WTrack_x_42".
    /// </summary>
    public string GetPrefsKey(string subKey) => PrefsKeyPrefix + subKey + "_" + Settings?.AppId;

    /// <summary>Seconds since the Unix epoch, kept whole past 2038.</summary>
    public static long DateTimeToTimestampUtc(DateTime dateTimeUtc)
    {
        // Local and unspecified times give 0. That includes default(DateTime), whose kind is
        // unspecified.
        if (!Preconditions.True(dateTimeUtc.Kind == DateTimeKind.Utc, "DateTimeKind.Utc == dateTimeUtc.Kind")) return 0;
        return dateTimeUtc == ZeroUtcValue ? 0 : TimeUtil.DateTimeToTimestamp(dateTimeUtc);
    }

    private static Func<DateTime> GetUtcNowDefaultFunction() => () => DateTime.UtcNow;

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        // Only marks the state as disposed; the services passed in belong to the caller and are
        // left alone.
        mDisposed = true;
    }
}

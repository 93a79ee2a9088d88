/*
 * Builds the names under which values are kept in the preferences, and converts times to and from
 * the numbers stored there. A name is made by GetPrefsKey from a prefix, a sub-key and the app id,
 * then cached at its first use, so the settings must be in place before a name is first read.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;

namespace Wevra.Metrics.Analytics;

public partial class AnalyticsService
{
    /// <summary>
    /// Part of the stored names: after a change here, values saved earlier are no longer found.
    /// </summary>
    private const string PrefsKeyPrefix = "Wevra_Metrics_Analytics_";

    /// <summary>
    /// Filled at the first read of its property and then kept by ??=, even if the app id changes
    /// afterwards; the fields below work alike.
    /// </summary>
    private string? mCachedPrefsPreviousStartUtcTimestampKey;
    private string? mCachedPrefsPreviousActiveUtcTimestampKey;
    private string? mCachedPrefsPreviousEndUtcTimestampKey;
    private string? mCachedPrefsPreviousSessionIdKey;
    private string? mCachedPrefsInstallKey;
    private string? mCachedPrefsInstallTimeKey;
    private string? mCachedPrefsLanguageKey;
    private string? mCachedPrefsDemographicKey;
    private string? mCachedPrefsNotificationKey;
    private string? mCachedPrefsPackageTrackingAppVersionKey;

    internal string PrefsInstallKey => mCachedPrefsInstallKey ??= GetPrefsKey("installed");

    internal string PrefsInstallTimeKey => mCachedPrefsInstallTimeKey ??= GetPrefsKey("installed_utc_timestamp");

    internal string PrefsPreviousStartUtcTimestampKey =>
        mCachedPrefsPreviousStartUtcTimestampKey ??= GetPrefsKey("previous_start_utc_timestamp");

    internal string PrefsPreviousActiveUtcTimestampKey =>
        mCachedPrefsPreviousActiveUtcTimestampKey ??= GetPrefsKey("previous_active_utc_timestamp");

    internal string PrefsPreviousEndUtcTimestampKey => mCachedPrefsPreviousEndUtcTimestampKey ??= GetPrefsKey("previous_end_utc_timestamp");

    internal string PrefsPreviousSessionIdKey => mCachedPrefsPreviousSessionIdKey ??= GetPrefsKey("previous_session_id");

    internal string PrefsLanguageKey => mCachedPrefsLanguageKey ??= GetPrefsKey("language_utc_timestamp");

    internal string PrefsDemographicKey => mCachedPrefsDemographicKey ??= GetPrefsKey("demographic");

    internal string PrefsNotificationKey => mCachedPrefsNotificationKey ??= GetPrefsKey("notification");

    internal string PrefsPackageTrackingAppVersionKey =>
        mCachedPrefsPackageTrackingAppVersionKey ??= GetPrefsKey("package_tracking_app_version");

    /// <summary>
    /// App id 42 and "installed" give "Wevra_Metrics_Analytics_installed_42"; without settings
    /// nothing is thrown and the name ends in the underscore.
    /// </summary>
    internal string GetPrefsKey(string subKey) => PrefsKeyPrefix + subKey + "_" + mSharedState?.Settings?.AppId;

    /// <summary>Whole seconds since 1970 as a 64-bit number; 0 for the unset time or a time that is not UTC.</summary>
    internal static long DateTimeToTimestampUtc(DateTime dateTimeUtc)
    {
        // A local or unspecified time is refused, not converted, and the 0 returned reads back as
        // the unset time.
        if (!Preconditions.True(DateTimeKind.Utc == dateTimeUtc.Kind, "DateTimeKind.Utc == dateTimeUtc.Kind")) return 0;
        return dateTimeUtc == ZeroUtcValue ? 0 : TimeUtil.DateTimeToTimestamp(dateTimeUtc);
    }

    /// <summary>
    /// Turns the 0 written for an unset time back into ZeroUtcValue, so comparisons with that value
    /// still work after a round trip.
    /// </summary>
    internal static DateTime TimestampToDateTimeUtc(long timestamp) =>
        timestamp == 0 ? ZeroUtcValue : TimeUtil.TimestampToDateTime(timestamp);
}

/*
 * Sends the facts about device and player that go with a sign-in. OnUserAuthenticated stores the
 * network and then runs the Log methods one after another, with a single timestamp for those that
 * are due periodically. IsDue compares that timestamp with a stored one, and StoreTimestamp renews
 * the stored one only after a successful result, so a failed report is due again at the next
 * sign-in. The visit and the device configuration keep their marks in fields instead and set them
 * without waiting for a result. LogVisit is also called when the app resumes.
 */
using System.Globalization;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Platform;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.Analytics;

public partial class AnalyticsService
{
    /// <summary>Once per run, at sign-in: the install, a visit, and the device and player facts that are due.</summary>
    public override bool OnUserAuthenticated(Snid snid)
    {
        var checks = new MultiPreconditions();
        NotDisposed(ref checks, nameof(OnUserAuthenticated));
        var started = CheckStarted(nameof(OnUserAuthenticated));
        // The stored network doubles as the mark that a sign-in has already taken place.
        checks.False(mAuthenticatedSnid.HasValue, "OnUserAuthenticated() has been called twice.");
        if (!checks.IsSuccessful || !started) return false;
        try
        {
            Log<AnalyticsService>.Trace("Analytics Service: OnUserAuthenticated('{0}')", snid);
            // Must come before the reports, because LogVisit takes its channel from this field. It
            // stays set when a later step throws, so calling again after a false result fails the
            // check above.
            mAuthenticatedSnid = snid;
            var nowTimeStamp = DateTimeToTimestampUtc(State.UtcNow);
            LogInstalled(snid);
            LogVisit();
            LogOSLanguage(nowTimeStamp);
            LogDemographic(nowTimeStamp);
            LogSku();
            LogNotifications(nowTimeStamp);
            LogAssociate();
            mHooks!.RaiseUserAuthenticated(snid);
            InternalHeartBeat(false);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsService>.Error(e, "OnUserAuthenticated() failed");
            return false;
        }
    }

    /// <summary>A visit at most once per visit interval; the time is kept in memory, so every run reports its first.</summary>
    internal void LogVisit()
    {
        var now = State.UtcNow;
        // A visit exactly one interval after the last is sent: with an interval of one hour and a
        // visit at 10:00, 10:59 is too early and 11:00 is not.
        if (mLastDAUTimeUtc + Settings.BetweenVisitLogTimeSpan > now) return;
        // The app can resume before anyone has signed in, so the network may be missing here.
        var channel = mAuthenticatedSnid?.ToMemberName() ?? string.Empty;
        State.TrackService!.LogVisit(mAfterStartInteractive, null, channel, null, null, null, null, null)
            .Callback(Callback.GetAction("LogVisit", channel));
        // Set as soon as the visit is handed over, whatever its result, so a failed visit is not
        // repeated until the interval has passed.
        mLastDAUTimeUtc = now;
    }

    /// <summary>Reported until the backend accepts it once.</summary>
    private void LogInstalled(Snid snid)
    {
        // Held in a local because the follow-up below uses it after the send has completed.
        var prefs = Prefs;
        if (prefs.GetInt(PrefsInstallKey) != 0) return;
        var channel = snid.ToMemberName();
        var installTime = prefs.GetLong(PrefsInstallTimeKey);
        // A stored time of 0 means the install moment is unknown, and the overload without a time
        // is used so that no false date is reported.
        var task = installTime != 0
            ? State.TrackService!.LogInstall(channel, null, null, null, TimestampToDateTimeUtc(installTime), null)
            : State.TrackService!.LogInstall(channel, null, null, null);
        // The flag is written only after success, so a rejected or faulted install is sent again
        // at the next sign-in.
        task.Callback(Callback.GetAction("LogInstall", channel, () => prefs.SetInt(PrefsInstallKey, 1)));
    }

    /// <summary>
    /// Reports the device's own locale, marked "os_locale" with a false flag, where
    /// OnSetGameLanguage sends the game's language as "game_locale" with true.
    /// </summary>
    private void LogOSLanguage(long nowTimeStamp)
    {
        if (!IsDue(PrefsLanguageKey, Settings.BetweenLanguageLogTimeSpan, nowTimeStamp)) return;
        var locale = DeviceInfo.LocaleCode;
        State.TrackService!.LogLanguage(locale, null, null, new Taxonomy("os_locale", null, null, null, null), false, null)
            .Callback(Callback.GetAction("LogLanguage", locale, StoreTimestamp(PrefsLanguageKey, nowTimeStamp)));
    }

    /// <summary>
    /// Sends the player details as Settings.Demographic holds them, with only the gender text
    /// converted to its enum value. The callback gets no parameter, so the log message for a failed
    /// task names the action and none of the details.
    /// </summary>
    private void LogDemographic(long nowTimeStamp)
    {
        if (!IsDue(PrefsDemographicKey, Settings.BetweenDemographicLogTimeSpan, nowTimeStamp)) return;
        var d = Settings.Demographic;
        State.TrackService!.LogDemographic(d.Age, d.FirstName, d.LastName, d.UserName, TrackEnums.StringToGender(d.Gender), d.Email,
                d.Locale, d.Timezone, d.AgeMax, d.AgeMin, d.Birthdate, d.City, d.State, d.Country, d.Zipcode, d.Ip, d.IpCountry,
                d.Phone, d.PictureURL, d.EmailStatus, d.Education, null)
            .Callback(Callback.GetAction("Demographic", "", StoreTimestamp(PrefsDemographicKey, nowTimeStamp)));
    }

    /// <summary>The device configuration, once per run.</summary>
    private void LogSku()
    {
        if (mSkuLogged) return;
        // Set before the send, so a failed report is not repeated when the method runs again.
        mSkuLogged = true;
        var taxonomy = new Taxonomy(Settings.AppVersion, DeviceInfo.OperatingSystem, State.CachedDeviceModel, State.CachedCarrierName,
            DeviceInfo.ConnectionType);
        State.TrackService!.LogCount("sku", 1, taxonomy, State.SessionId).Callback(Callback.GetAction("LogCount", "sku"));
    }

    /// <summary>
    /// Two separate device answers go into one count: whether remote notifications are enabled and
    /// whether notifications are displayed, so "enabled" can appear beside "hidden". An answer that
    /// is neither true nor false is sent as "unknown" instead of being counted as a no.
    /// </summary>
    private void LogNotifications(long nowTimeStamp)
    {
        if (!IsDue(PrefsNotificationKey, Settings.BetweenNotificationLogTimeSpan, nowTimeStamp)) return;
        var family = DeviceInfo.AreRemoteNotificationsEnabled switch
        {
            TriState.False => "disabled",
            TriState.True => "enabled",
            _ => "unknown",
        };
        var genus = DeviceInfo.AreNotificationsDisplayed switch
        {
            TriState.False => "hidden",
            TriState.True => "displayed",
            _ => "unknown",
        };
        State.TrackService!.LogCount("notification", 1, new Taxonomy("game", "push_notif", "all", family, genus), State.SessionId)
            .Callback(Callback.GetAction("LogCount", "notification", StoreTimestamp(PrefsNotificationKey, nowTimeStamp)));
    }

    /// <summary>The two device identifiers, the screen and the device name, at every sign-in.</summary>
    private void LogAssociate()
    {
        var track = State.TrackService!;
        // The meaning is turned round: the value says whether ad tracking is limited, so enabled
        // tracking gives "false".
        var limit = DeviceInfo.IsAdTrackingEnabled switch
        {
            TriState.False => "true",
            TriState.True => "false",
            _ => "unknown",
        };
        var environment = Settings.Environment.ToString();
        track.LogAssociate("unique_device_identifier", DeviceInfo.AndroidId, new Taxonomy(limit, ClientVersion, environment, "Android_id", "Client"))
            .Callback(Callback.GetAction("LogAssociate", "unique_device_identifier"));
        // Uses the same key as the call above; the fourth taxonomy level, "Android_id" or
        // "Google_aid", tells the two identifiers apart.
        track.LogAssociate("unique_device_identifier", DeviceInfo.GoogleAdvertisingId,
                new Taxonomy(limit, ClientVersion, environment, "Google_aid", "Client"))
            .Callback(Callback.GetAction("LogAssociate", "unique_device_identifier"));
        var screen = DeviceInfo.ScreenWidth.ToString(CultureInfo.InvariantCulture) + "*"
            + DeviceInfo.ScreenHeight.ToString(CultureInfo.InvariantCulture);
        // The cast drops the fraction, so 420.5 becomes "420". The invariant culture keeps these
        // numbers written alike under every device language.
        var dpi = ((int)DeviceInfo.ScreenDpi).ToString(CultureInfo.InvariantCulture);
        track.LogAssociate("screen_details", string.Empty, new Taxonomy(null, null, screen, dpi, null))
            .Callback(Callback.GetAction("LogAssociate", "screen_details"));
        track.LogCount("device_name", 1, new Taxonomy(null, null, null, null, DeviceInfo.DeviceName), State.SessionId)
            .Callback(Callback.GetAction("LogCount", "device_name"));
    }

    /// <summary>Due when nothing is stored, or once the interval's whole seconds have passed since the stored time.</summary>
    private bool IsDue(string key, TimeSpan interval, long nowTimeStamp) =>
        nowTimeStamp >= Prefs.GetLong(key) + (long)interval.TotalSeconds;

    /// <summary>The follow-up of a successful fact report: its time is stored, without a save.</summary>
    private Action StoreTimestamp(string key, long nowTimeStamp)
    {
        // The preferences and the sign-in's timestamp are captured now, so the next interval
        // counts from the sign-in and not from the moment the backend answers.
        var prefs = Prefs;
        return () => prefs.SetLong(key, nowTimeStamp);
    }
}

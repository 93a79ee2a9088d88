/*
 * Collects the settings of the packages in public fields and turns them into one HublonSettings.
 * The constructor puts in defaults, the caller overwrites the fields it cares about, and Build
 * creates the result and runs one private step per package to copy the fields across. The track,
 * WTrack and analytics steps also fill in a missing id or version, and they write the filled
 * object back to the builder's own field. A builder that has been built once therefore no longer
 * holds blank identifiers there.
 */
using Wevra.Authentication;
using Wevra.Authentication.Facebook;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Platform;
using Wevra.Core.WLogger;
using Wevra.Messaging.Notifications;
using Wevra.Metrics.Analytics;
using Wevra.Metrics.UserAcquisition;
using Wevra.Metrics.WTrack;
using Wevra.Payments.IAP;
using Wevra.Wdk.Services.Track;
using Wevra.Wdk.Services.Vroon;

namespace Wevra.Hublon.Core;

public partial class HublonSettings
{
    /// <summary>Starts from the kit's defaults; <see cref="Build"/> fills missing identifiers from the root's and never fails.</summary>
    public class Builder
    {
        private static readonly Logger Logger = new("Wevra.Hublon.Core.HublonSettings");

        /// <summary>
        /// AcquiredSessionDelegate, FacebookSettings, InAppPurchaseSettings, CommonSettings and
        /// AdjustSettings get no default in the constructor; unless the caller sets them, they
        /// reach the built settings as null.
        /// </summary>
        public AnalyticsSettings? AnalyticsSettings;
        public AuthenticationFlowSettings? AuthenticationFlow;
        public AuthenticationAcquiredSession? AcquiredSessionDelegate;
        public LoginChannelFacebookSettings? FacebookSettings;
        public LogSettings? LogSettings;
        public NotificationsSettings? Notifications;
        public InAppPurchaseSettings? InAppPurchaseSettings;
        public string? AppId;
        public string? AppVersion;
        public CommonSettings? CommonSettings;
        public TrackSettings? TrackSettings;
        public AdjustSettings? AdjustSettings;
        /// <summary>
        /// Build passes this on unchecked, so the result stays on Sandbox until the caller chooses
        /// another environment.
        /// </summary>
        public TrackerEnvironment TrackerEnvironment = TrackerEnvironment.Sandbox;
        public TrackerLogLevel TrackerLogLevel;
        public VroonSettings? VroonSettings;
        public bool UseVroonNetStatus;
        public WTrackSettings? WTrackSettings;

        /// <summary>Not copied by <see cref="Build"/>.</summary>
        public SessionStartSettings? SessionStartSettings;

        /// <summary>
        /// The parameters have the same names as the fields, so the plain names in this body mean
        /// the arguments and the fields need "this.".
        /// </summary>
        public Builder(string? AppId, string? AppVersion)
        {
            AnalyticsSettings = new AnalyticsSettings.Builder("", "").Build();
            AuthenticationFlow = new AuthenticationFlowSettings.Builder(new AuthenticationFlowCallbacksNoOp()).Build();
            LogSettings = new LogSettings.Builder().Build();
            Notifications = new NotificationsSettings.Builder("", "").Build();
            TrackSettings = new TrackSettings.Builder { StoragePath = DeviceInfo.PersistentDataPath }.Build();
            TrackerLogLevel = TrackerLogLevel.Verbose;
            VroonSettings = new VroonSettings.Builder().Build();
            WTrackSettings = new WTrackSettings.Builder("", "") { DisableDataModelTwoTracking = true }.Build();

            // The defaults above are assigned before the checks, so even a builder with rejected
            // arguments can be built. Both arguments are checked before the result is read, so one
            // missing value does not hide the other.
            var checks = new MultiPreconditions();
            checks.NotNull(AppId, "hublonId");
            checks.NotNull(AppVersion, "hublonVersion");
            // The identifiers are taken together or not at all: with the id "game" and a null
            // version, both fields stay null.
            if (!checks.IsSuccessful) return;
            this.AppId = AppId;
            this.AppVersion = AppVersion;
        }

        public HublonSettings Build()
        {
            var services = CommonSettings?.ServicesSettings;
            if (services is not null && services.WevraAppId != AppId)
            {
                // A mismatch is only logged; the build goes on, and each id keeps its own value in
                // the result.
                Logger.Warn("HublonSettings.CommonSettings.ServicesSettings.WevraAppId of {0} does not match HublonSettings.AppId of {1}",
                    services.WevraAppId, AppId);
            }

            // Must come before the steps, since the track, WTrack and analytics steps read AppId
            // and AppVersion back from this object.
            var settings = new HublonSettings(AppId, AppVersion) { CommonSettings = CommonSettings };
            BuildAuthentication(settings);
            BuildAuthenticationFacebook(settings);
            BuildLog(settings);
            BuildTrack(settings);
            BuildWTrack(settings);
            BuildAnalytics(settings);
            BuildUserAcquisition(settings);
            BuildVroon(settings);
            BuildPayments(settings);
            BuildNotifications(settings);
            return settings;
        }

        private void BuildAuthentication(HublonSettings settings)
        {
            settings.AuthenticationFlow = AuthenticationFlow;
            settings.AcquiredSessionDelegate = AcquiredSessionDelegate;
        }

        private void BuildAuthenticationFacebook(HublonSettings settings) => settings.FacebookSettings = FacebookSettings;

        private void BuildLog(HublonSettings settings) => settings.LogSettings = LogSettings;

        private void BuildTrack(HublonSettings settings)
        {
            // Only null counts as missing here, so an empty version is kept, unlike in the WTrack
            // and analytics steps. After one Build with version "1.0", changing AppVersion to
            // "1.1" and building again leaves "1.0" here, because the field is no longer null.
            if (TrackSettings is not null && TrackSettings.AppVersion is null)
            {
                TrackSettings = new TrackSettings.Builder(TrackSettings) { AppVersion = settings.AppVersion }.Build();
            }

            settings.TrackSettings = TrackSettings;
        }

        private void BuildWTrack(HublonSettings settings)
        {
            // Both identifiers must be blank before either is filled; settings that carry just an
            // id or just a version pass through as they are.
            if (WTrackSettings is not null && string.IsNullOrEmpty(WTrackSettings.AppId) && string.IsNullOrEmpty(WTrackSettings.AppVersion))
            {
                // This starts a new builder from the identifiers instead of copying the old
                // settings, so DisableDataModelTwoTracking is carried over by hand. Another option
                // that has to survive the fill must be added to this initializer.
                WTrackSettings = new WTrackSettings.Builder(settings.AppId, settings.AppVersion)
                {
                    DisableDataModelTwoTracking = WTrackSettings.DisableDataModelTwoTracking,
                }.Build();
            }

            settings.WTrackSettings = WTrackSettings;
        }

        private void BuildAnalytics(HublonSettings settings)
        {
            // Same both-blank rule as for WTrack, but the builder is seeded with the existing
            // settings and just the two identifiers are replaced.
            if (AnalyticsSettings is not null && string.IsNullOrEmpty(AnalyticsSettings.AppId) && string.IsNullOrEmpty(AnalyticsSettings.AppVersion))
            {
                AnalyticsSettings = new AnalyticsSettings.Builder(AnalyticsSettings) { AppId = settings.AppId, AppVersion = settings.AppVersion }.Build();
            }

            settings.AnalyticsSettings = AnalyticsSettings;
        }

        private void BuildUserAcquisition(HublonSettings settings)
        {
            settings.AdjustSettings = AdjustSettings;
            settings.TrackerEnvironment = TrackerEnvironment;
            settings.TrackerLogLevel = TrackerLogLevel;
        }

        private void BuildVroon(HublonSettings settings)
        {
            settings.VroonSettings = VroonSettings;
            settings.UseVroonNetStatus = UseVroonNetStatus;
        }

        private void BuildPayments(HublonSettings settings) => settings.InAppPurchaseSettings = InAppPurchaseSettings;

        // An empty product id (the builder's own default) has nothing to be filled from, so it passes as it is too.
        private void BuildNotifications(HublonSettings settings) => settings.Notifications = Notifications;
    }
}

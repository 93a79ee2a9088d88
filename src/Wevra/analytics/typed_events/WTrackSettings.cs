/*
 * Carries the app id, the app version and one tracking switch. The constructor is private, so
 * instances come from the nested Builder, which can be filled from values or from existing
 * settings.
 */
using Wevra.Core.ErrorHandling;

namespace Wevra.Metrics.WTrack;

/// <summary>The typed-event package's settings, made by <see cref="Builder"/> and only read afterwards.</summary>
public class WTrackSettings
{
    private WTrackSettings(string? appId, string? appVersion)
    {
        AppId = appId;
        AppVersion = appVersion;
    }

    public string? AppId { get; }

    public string? AppVersion { get; }

    public bool DisableDataModelTwoTracking { get; private set; }

    public class Builder
    {
        public string? AppId;
        public string? AppVersion;
        public bool DisableDataModelTwoTracking;

        public Builder(string? appId, string? appVersion)
        {
            var checks = new MultiPreconditions();
            checks.NotNull(appId, "appId");
            checks.NotNull(appVersion, "appVersion");
            // The two values are taken together or not at all: with an id but a null version, both
            // fields stay null.
            if (!checks.IsSuccessful) return;
            AppId = appId;
            AppVersion = appVersion;
        }

        /// <summary>
        /// Copies existing settings so that a changed variant can be built while the source stays
        /// as it was.
        /// </summary>
        public Builder(WTrackSettings? settings)
        {
            if (!Preconditions.NotNull(settings, "settings")) return;
            AppId = settings!.AppId;
            AppVersion = settings.AppVersion;
            DisableDataModelTwoTracking = settings.DisableDataModelTwoTracking;
        }

        /// <summary>
        /// Does no checking, so null fields pass into the result. Each call makes a new object, and
        /// later changes to the builder do not reach it.
        /// </summary>
        public WTrackSettings Build() => new(AppId, AppVersion) { DisableDataModelTwoTracking = DisableDataModelTwoTracking };
    }
}

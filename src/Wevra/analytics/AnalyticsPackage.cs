/*
 * Wires the automatic analytics together: the constructor checks its four arguments, then builds
 * the shared state, hooks, sampler, telemetry and service, handing each one the earlier objects it
 * depends on. The properties give the parts out through Live, which yields null once the package
 * is disposed. Disposal takes effect once and releases the parts in the reverse of the build
 * order.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.Analytics;

/// <summary>Builds and owns the shared state, hooks, sampler, telemetry and service of the automatic analytics.</summary>
public class AnalyticsPackage : AnalyticsPackageBase
{
    private readonly SharedState? mSharedState;
    private readonly AnalyticsService? mService;
    private readonly AnalyticsHooks? mHooks;
    private readonly AnalyticsSampler? mSampler;
    private readonly AnalyticsTelemetry? mTelemetry;
    private bool mDisposed;

    public AnalyticsPackage(AnalyticsSettings? settings, TrackPackageBase? trackPackage, PreferencesBase? preferences,
        ServicesCommonPackageBase? servicesCommon)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(settings, "settings");
        checks.NotNull(trackPackage, "trackPackage");
        checks.NotNull(preferences, "preferences");
        checks.NotNull(servicesCommon, "servicesCommon");
        // After a failed check the part fields stay null, so the properties return null and
        // Dispose finds nothing to release.
        if (!checks.IsSuccessful) return;
        mSharedState = new SharedState(settings, trackPackage!.Service, preferences);
        mHooks = new AnalyticsHooks();
        mSampler = new AnalyticsSampler(settings!.TrackNonCritical) { DefaultTrackNonCritical = settings.TrackNonCritical };
        mTelemetry = new AnalyticsTelemetry(mSharedState, mHooks);
        mService = new AnalyticsService(mSharedState, mHooks, mSampler, mTelemetry, servicesCommon!.Client);
    }

    public override AnalyticsServiceBase? AnalyticsService => Live(mService, "AnalyticsPackage was already disposed when getting AnalyticsService");

    public override AnalyticsHooksBase? AnalyticsHooks => Live(mHooks, "AnalyticsPackage was already disposed when getting AnalyticsHooks");

    public override AnalyticsSamplerBase? AnalyticsSampler => Live(mSampler, "AnalyticsPackage was already disposed when getting AnalyticsSampler");

    public override AnalyticsTelemetryBase? AnalyticsTelemetry =>
        Live(mTelemetry, "AnalyticsPackage was already disposed when getting AnalyticsTelemetry");

    protected override void Dispose(bool disposing)
    {
        if (mDisposed) return;
        // Set before the parts are released, so a nested Dispose call returns above and the
        // properties already answer null.
        mDisposed = true;
        if (!disposing) return;
        // The service goes first because it holds the other four; the shared state goes last
        // because telemetry and service were built on it.
        mService?.Dispose();
        mTelemetry?.Dispose();
        mSampler?.Dispose();
        mHooks?.Dispose();
        mSharedState?.Dispose();
    }

    /// <summary>
    /// Null has two causes: the package is disposed, which fails the check carrying disposedText,
    /// or construction failed its checks and the member was never made.
    /// </summary>
    private T? Live<T>(T? member, string disposedText) where T : class =>
        Preconditions.False(mDisposed, disposedText) ? member : null;
}

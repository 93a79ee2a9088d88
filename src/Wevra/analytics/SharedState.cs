using Wevra.Core.ErrorHandling;
using Wevra.Core.Platform;
using Wevra.Core.Util;
using ClientId = Wevra.Core.Platform.ClientId;
using Wevra.Core.WLogger;
using Wevra.Metrics.Analytics.Adapters;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.Analytics;

/// <summary>
/// What every object of the analytics component reads: the settings, the track service, the preferences, the
/// device facts cached at construction, the clock and the session's current state. Main thread only; no lock.
/// </summary>
public class SharedState : IDisposable
{
    private string mCurrentUserData = string.Empty;
    private bool mDisposed;

    internal bool EnableLoggerError = true;

    /// <summary>The component's clock; the system clock's UTC now unless replaced.</summary>
    internal Func<DateTime>? UtcNowFunction;

    internal SharedState(AnalyticsSettings? settings, TrackServiceBase? trackService, PreferencesBase? preferences)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(settings, "settings");
        checks.NotNull(trackService, "trackService");
        checks.NotNull(preferences, "preferences");
        if (!checks.IsSuccessful) return;
        Settings = settings;
        TrackService = trackService;
        Preferences = preferences;
        CachedDeviceModel = DeviceInfo.DeviceModel;
        CachedClientId = DeviceInfo.ClientId;
        CachedDeviceMemoryMB = DeviceInfo.DeviceMemoryMB;
        CachedCarrierName = DeviceInfo.CarrierName;
    }

    public AnalyticsSettings? Settings { get; }

    public TrackServiceBase? TrackService { get; }

    public PreferencesBase? Preferences { get; }

    public string? CachedDeviceModel { get; }

    public ClientId CachedClientId { get; }

    public double CachedDeviceMemoryMB { get; }

    public string? CachedCarrierName { get; }

    public bool IsOffline { get; internal set; }

    public string? SessionId { get; internal set; }

    public bool HasStarted { get; internal set; }

    public GamePhase CurrentGamePhase { get; internal set; } = GamePhase.InGame;

    /// <summary>Never absent: an absent value is kept as the empty text.</summary>
    public string CurrentUserData
    {
        get => mCurrentUserData;
        internal set => mCurrentUserData = value ?? string.Empty;
    }

    internal bool IsDisposed => mDisposed;

    internal LogServiceBase? LogServiceFacade => Settings?.LogServiceFacade;

    internal DateTime UtcNow => (UtcNowFunction ??= () => DateTime.UtcNow)();

    internal bool CheckStarted(string methodName)
    {
        if (HasStarted) return true;
        if (EnableLoggerError) Log<SharedState>.Error("{0}() has been called before OnAppStarted().", methodName);
        return false;
    }

    internal void LogError(string errorText)
    {
        if (EnableLoggerError) Log<SharedState>.Error(errorText);
    }

    internal void LogError(string errorText, object?[]? parameters)
    {
        if (EnableLoggerError) Log<SharedState>.ErrorParams(errorText, parameters);
    }

    /// <summary>The phase's member name, with "-" and the user data when there is any.</summary>
    internal static string GetCurrentGamePhase(GamePhase phase, string? userData)
    {
        var name = StringUtil.ToStringInvariant(phase);
        return string.IsNullOrEmpty(userData) ? name : name + "-" + userData;
    }

    internal void FillBuilder(LogBuilderBase builder) => FillBuilder(builder, CurrentGamePhase, CurrentUserData);

    /// <summary>Sets every common field of a metric but its category.</summary>
    internal void FillBuilder(LogBuilderBase builder, GamePhase gamePhase, string? userData)
    {
        builder.GamePhase = GetCurrentGamePhase(gamePhase, userData);
        builder.AppVersion = Settings?.AppVersion;
        builder.MemoryUsageMB = DeviceInfo.CurrentMemoryMB;
        builder.SessionId = SessionId;
        builder.DeviceModel = CachedDeviceModel;
        builder.ClientId = CachedClientId;
        builder.DeviceMemoryMB = CachedDeviceMemoryMB;
        builder.CarrierName = CachedCarrierName;
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        mDisposed = true;
    }
}

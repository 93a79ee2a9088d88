using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Common;
using Wevra.Wdk.Services.Track;

namespace Wevra.Metrics.Analytics;

/// <summary>
/// The kit's automatic analytics: turns the start, focus, sign-in and interactivity calls into sessions, installs,
/// visits and device and player facts reported through the track service, and keeps the current session in the
/// preferences so that a killed process closes or continues it at the next start. Main thread only; no lock.
/// </summary>
public partial class AnalyticsService : AnalyticsServiceBase
{
    public const string ClientVersion = "2.0.0";

    private const string DisposedText = "AnalyticsService was already disposed when calling {0}()";

    private static readonly DateTime ZeroUtcValue = new(0, DateTimeKind.Utc);

    private static readonly Task<Result<TrackEventError>> preconditionFailedTask = Task.FromResult(
        Result<TrackEventError>.Error(TrackEventError.UnknownTrackEventError, "Precondition Failed.",
            new ErrorInfo<TrackEventDroppedCause>(TrackEventDroppedCause.PreconditionFailed, "Precondition Failed.")));

    private static readonly char[] AtArray = ['@'];
    private static readonly char[] SlashArray = ['/'];
    private static readonly string?[] NoParameters = [];

    private DateTime mSubSessionStart = ZeroUtcValue;
    private DateTime mSubSessionEnd = ZeroUtcValue;

    // Load time and frame time (started here, measured by the interactivity and frame reports).
    internal double mLoadTimeAccumulatedInSeconds = -1;
    internal DateTime mLastStartLoadTimeUtc = ZeroUtcValue;
    internal LoadType mLoadType = LoadType.ColdBoot;

    private GameState mLastState = GameState.StartedApp;
    private DateTime mLastStateTimeUtc = ZeroUtcValue;
    private bool mAppPaused;
    internal bool mAfterStartInteractive = false;
    internal bool mIsAppInteractive;

    // Frame times: frames recorded since the last report over all keys, and one histogram per phase and user data.
    internal int mNumberOfPerfSamples;
    internal double mAccumulatedFrameTime;
    internal DateTime mLastTimeSentFpsUtc = ZeroUtcValue;
    internal float CurrentFrameRateLimiter = 1;
    internal readonly int FrameTime60C = 17;
    internal readonly int FrameTime30C = 34;
    internal readonly int FrameTime15C = 67;
    internal readonly SortedDictionary<FrameKey, FrameData> TotalFrameTimes = new();

    private HashSet<string>? IsoCurrencies;

    private DateTime mStartSessionUtc = ZeroUtcValue;
    internal DateTime mActiveSessionUtc = ZeroUtcValue;
    private DateTime mPotentialEndSessionUtc = ZeroUtcValue;
    private DateTime mLastDAUTimeUtc = ZeroUtcValue;
    private AutoTrack? mAutoTrack;
    private Snid? mAuthenticatedSnid;
    private bool mSkuLogged;
    private bool mDisposed;

    private readonly SharedState? mSharedState;
    private readonly AnalyticsHooks? mHooks;
    private readonly AnalyticsSampler? mSampler;
    private readonly DefaultAnalyticsTelemetryBase? mTelemetry;
    private readonly ServiceClientBase? mServiceClient;
    private readonly UserAcquisitionAdapterBase? mUserAcquisitionAdapter;

    /// <summary>The settings argument is not read: every setting comes from the shared state.</summary>
    public AnalyticsService(SharedState? sharedState, AnalyticsHooks? hooks, AnalyticsSampler? sampler,
        DefaultAnalyticsTelemetryBase? telemetry, ServiceClientBase? serviceClient, AnalyticsSettings? settings = null)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(sharedState, "sharedState");
        checks.NotNull(hooks, "hooks");
        checks.NotNull(sampler, "sampler");
        checks.NotNull(telemetry, "telemetry");
        checks.NotNull(serviceClient, "serviceClient");
        if (!checks.IsSuccessful) return;
        Log<AnalyticsService>.Trace("Analytics Service constructed.");
        mSharedState = sharedState;
        mHooks = hooks;
        mSampler = sampler;
        mTelemetry = telemetry;
        mServiceClient = serviceClient;
        if (sharedState!.Settings?.UserAcquisitionAdapter is { } adapter)
        {
            mUserAcquisitionAdapter = adapter;
            adapter.Bind(hooks!, telemetry!);
        }

        if (sharedState.Settings?.WasAlreadyInstalled == true) sharedState.Preferences?.SetInt(PrefsInstallKey, 1);
    }

    /// <summary>The lifecycle state last entered.</summary>
    internal enum GameState
    {
        StartedApp = 0,
        ShutDownApp = 1,
        PausedApp = 2,
        ResumedApp = 3,
        StartedInteractive = 4,
        StoppedInteractive = 5,
    }

    /// <summary>The load-time measurement running, if any.</summary>
    internal enum LoadType
    {
        None = 0,
        ColdBoot = 1,
        AfterResume = 2,
        AfterStopInteractive = 3,
    }

    public SharedState? SharedState => mSharedState;

    public override string? SessionId
    {
        get
        {
            if (!Preconditions.False(mDisposed, "AnalyticsService was already disposed when getting SessionId")) return null;
            return mSharedState?.SessionId;
        }
    }

    internal GameState LastState => mLastState;

    internal ServiceClientBase? ServiceClient => mServiceClient;

    private SharedState State => mSharedState!;

    private AnalyticsSettings Settings => mSharedState!.Settings!;

    private PreferencesBase Prefs => mSharedState!.Preferences!;

    public void DisposeAutoTrack()
    {
        mAutoTrack?.Dispose();
        mAutoTrack = null;
    }

    internal void ChangeState(GameState state)
    {
        mLastState = state;
        mLastStateTimeUtc = State.UtcNow;
    }

    protected override void Dispose(bool disposing)
    {
        if (mDisposed) return;
        mDisposed = true;
        if (!disposing) return;
        if (mUserAcquisitionAdapter is not null && mHooks is not null) mUserAcquisitionAdapter.Unbind(mHooks);
        DisposeAutoTrack();
    }

    /// <summary>The first check of every operation.</summary>
    private bool NotDisposed(ref MultiPreconditions checks, string operation) => checks.False(mDisposed, DisposedText, operation);

    /// <summary>The gate of an operation with no checks of its own: not disposed, then started, each failure logged.</summary>
    private bool CanRun(string operation)
    {
        var checks = new MultiPreconditions();
        NotDisposed(ref checks, operation);
        return checks.IsSuccessful && CheckStarted(operation);
    }

    /// <summary>Whether the start was reported, logged under the operation's name when not.</summary>
    private bool CheckStarted(string operation) =>
        mSharedState is not null ? mSharedState.CheckStarted(operation) : Preconditions.NotNull(mSharedState, "mSharedState");

    private static int WholeSeconds(TimeSpan span) => (int)Math.Clamp(Math.Truncate(span.TotalSeconds), int.MinValue, int.MaxValue);
}

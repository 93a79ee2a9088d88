using System.Diagnostics;
using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;
using Wevra.Core.WLogger;
using Wevra.Wdk.Services.Log;

namespace Wevra.Metrics.Analytics;

/// <summary>
/// Collects recorded-event durations in logarithmic histograms and code-flow outcomes in tallies, per key, and
/// reports them at intervals that grow after every report. Open entries that outlive their limits are discarded or
/// counted missing on the tick. Main thread only; no lock.
/// </summary>
public partial class AnalyticsTelemetry : DefaultAnalyticsTelemetryBase
{
    private const double DefaultPowerBase = 1.5;

    // A base just above 1 would make millions of buckets.
    private const int MaxBucketCount = 256;

    private Func<TimeSpan>? mElapsedTimeFunction;
    private Stopwatch? mStopwatch;
    private uint mNextEventId = RecordedEventId.FirstValidId;
    private uint mNextCodeFlowId = CodeFlowId.FirstValidId;
    private readonly SortedDictionary<RecordedEventId, InitialRecordedEvent> mBegunRecordedEvents = new();
    private DateTime mLastTimeSentRecordedEventUtc;
    internal float CurrentSentRecordedEventLimiter = 1;
    private DateTime mLastTimeSentCodeFlowUtc;
    internal float CurrentSentCodeFlowLimiter = 1;
    private readonly SortedDictionary<RecordedEventKey, RecordedEventSamples> mRecordedEventSamples = new();
    private readonly SortedDictionary<CodeFlowKey, CodeFlowRecords> mCodeFlowCounts = new();
    private readonly SortedDictionary<CodeFlowId, InitialCodeFlow> mBegunCodeFlows = new();
    internal int CachedRecordedEventBucketSize;
    private readonly SharedState? mSharedState;
    private readonly AnalyticsHooks? mHooks;
    private readonly double mPowerBase = DefaultPowerBase;
    private bool mDisposed;
    private TimeSpan lastHeartBeatElapsedTime;

    public AnalyticsTelemetry(SharedState? sharedState, AnalyticsHooks? hooks)
    {
        var checks = new MultiPreconditions();
        checks.NotNull(sharedState, "sharedState");
        checks.NotNull(hooks, "hooks");
        if (!checks.IsSuccessful) return;
        mSharedState = sharedState;
        mHooks = hooks;
        var settings = sharedState!.Settings;
        if (settings is null) return;
        mPowerBase = settings.RecordedEventTimePowerBase;
        if (!(mPowerBase > 1))
        {
            Log<AnalyticsTelemetry>.Warn("RecordedEventTimePowerBase {0} is not above 1; using {1}.", mPowerBase, DefaultPowerBase);
            mPowerBase = DefaultPowerBase;
        }

        if (settings.LogServiceAnalyticsRequired && settings.LogServiceFacade is { } facade)
        {
            facade.BeginLog += OnBeginLog;
            facade.BeginLogBatch += OnBeginLogBatch;
        }
    }

    /// <summary>The elapsed-time clock; by default a monotonic stopwatch started at its first use.</summary>
    public Func<TimeSpan> ElapsedTimeFunction
    {
        get => mElapsedTimeFunction ??= DefaultElapsedTime;
        set => mElapsedTimeFunction = value;
    }

    /// <summary>The user data given to the measurements of log sends.</summary>
    public string? LogServiceUserData { get; set; }

    public override bool IsActive => !mDisposed && mSharedState is { HasStarted: true };

    private AnalyticsSettings Settings => mSharedState!.Settings!;

    private TimeSpan Elapsed => ElapsedTimeFunction();

    public override void BeginProcessing()
    {
        try
        {
            var now = mSharedState!.UtcNow;
            mLastTimeSentRecordedEventUtc = now;
            mLastTimeSentCodeFlowUtc = now;
            CurrentSentRecordedEventLimiter = 1;
            CurrentSentCodeFlowLimiter = 1;
        }
        catch (Exception e)
        {
            Log<AnalyticsTelemetry>.Error(e, "BeginProcessing() failed");
        }
    }

    protected override void Dispose(bool disposing)
    {
        if (mDisposed) return;
        mDisposed = true;
        if (!disposing || mSharedState?.Settings is not { LogServiceFacade: { } facade } settings) return;
        facade.ClearTelemetryEvents();
        if (settings.LogServiceAnalyticsRequired)
        {
            facade.BeginLog -= OnBeginLog;
            facade.BeginLogBatch -= OnBeginLogBatch;
        }
    }

    /// <summary>The disposed and started checks every begin and end runs, all evaluated, each failure logged.</summary>
    private bool CommonChecks(ref MultiPreconditions checks, string disposedName, string startedName)
    {
        checks.False(mDisposed, "AnalyticsTelemetry was already disposed when calling {0}()", disposedName);
        checks.NotNull(mSharedState, "mSharedState");
        var started = mSharedState is not null && mSharedState.CheckStarted(startedName);
        return started;
    }

    private TimeSpan DefaultElapsedTime()
    {
        mStopwatch ??= Stopwatch.StartNew();
        return mStopwatch.Elapsed;
    }

    private static string Invariant(int value) => StringUtil.ToStringInvariant(value);
}

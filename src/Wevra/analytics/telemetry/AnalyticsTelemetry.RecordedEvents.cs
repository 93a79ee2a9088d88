/*
 * Measures named durations and gathers them in logarithmic buckets per key. A duration comes
 * either from a begin and end pair, matched by id and timed with the elapsed clock, or ready-made
 * through OnRecordedEvent; both paths meet in AddRecordedEvent and then raise the hook.
 * AddRecordedEvent also checks whether a report is due, so samples leave only when a new event
 * arrives after the interval.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.WLogger;

namespace Wevra.Metrics.Analytics;

public partial class AnalyticsTelemetry
{
    public override bool BeginRecordedEvent(string? eventName, string? eventUserData, out RecordedEventId eventId)
    {
        eventId = default;
        var checks = new MultiPreconditions();
        var started = CommonChecks(ref checks, "BeginRecordedEvent", "BeginRecordedEvent");
        checks.NotNullOrEmpty(eventName, "EventName can't be null or empty.");
        // Counts events that are open now, not keys. Missing settings make the limit 0, which
        // refuses the begin.
        checks.True(mBegunRecordedEvents.Count < (mSharedState?.Settings?.TelemetryRecordEventLimit ?? 0),
            "The TelemetryRecordEventLimit of {0} has been reached", mSharedState?.Settings?.TelemetryRecordEventLimit ?? 0);
        if (!checks.IsSuccessful || !started) return false;
        try
        {
            Log<AnalyticsTelemetry>.Trace("Analytics Telemetry: BeginRecordedEvent('{0}')", eventName);
            var id = new RecordedEventId(NextId(ref mNextEventId));
            // Phase and user data are captured here, so the duration is filed under the state at
            // the begin even if the game phase changes before the end.
            mBegunRecordedEvents.Add(id, new InitialRecordedEvent(mSharedState!.CurrentGamePhase, mSharedState.CurrentUserData,
                eventName!, eventUserData, Elapsed));
            eventId = id;
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsTelemetry>.Error(e, "BeginRecordedEvent() failed");
            return false;
        }
    }

    public override bool EndRecordedEvent(RecordedEventId eventId)
    {
        var checks = new MultiPreconditions();
        var started = CommonChecks(ref checks, "EndRecordedEvent", "EndRecordedEvent");
        if (!checks.IsSuccessful || !started) return false;
        if (!Preconditions.True(mBegunRecordedEvents.TryGetValue(eventId, out var entry), "Analytics Telemetry: EndRecordedEvent('unknown')"))
        {
            return false;
        }

        try
        {
            Log<AnalyticsTelemetry>.Trace("Analytics Telemetry: EndRecordedEvent('{0}')", entry!.EventName);
            // Removed before anything is counted, so a second end with the same id fails the
            // lookup above and adds no second sample.
            mBegunRecordedEvents.Remove(eventId);
            var duration = entry.DurationAt(Elapsed);
            AddRecordedEvent(entry.Key, duration.TotalMilliseconds);
            mHooks!.RaiseRecordedEvent(entry.Phase, entry.UserData, entry.EventName, entry.EventUserData, duration);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsTelemetry>.Error(e, "EndRecordedEvent() failed");
            return false;
        }
    }

    public override bool OnRecordedEvent(string? eventName, string? eventUserData, TimeSpan eventDuration)
    {
        var checks = new MultiPreconditions();
        var started = CommonChecks(ref checks, "OnRecordedEvent", "OnRecordedEvent");
        if (!checks.IsSuccessful || !started) return false;
        try
        {
            Log<AnalyticsTelemetry>.Trace("Analytics Telemetry: EndRecordedEvent('{0}')", eventName);
            // A null name is turned into a logged error and a false result by the catch below.
            ArgumentNullException.ThrowIfNull(eventName);
            var phase = mSharedState!.CurrentGamePhase;
            var userData = mSharedState.CurrentUserData;
            // The key takes an empty string for null user data, so both fall under one key, while
            // the hook still receives the null.
            AddRecordedEvent(new RecordedEventKey(phase, userData, eventName, eventUserData ?? string.Empty), eventDuration.TotalMilliseconds);
            mHooks!.RaiseRecordedEvent(phase, userData, eventName, eventUserData, eventDuration);
            return true;
        }
        catch (Exception e)
        {
            Log<AnalyticsTelemetry>.Error(e, "OnRecordedEvent() failed");
            return false;
        }
    }

    /// <summary>
    /// Counts one duration under its key. A key beyond the limit is refused alone: the keys already held go on
    /// collecting, and the report check still runs.
    /// </summary>
    internal void AddRecordedEvent(RecordedEventKey key, double durationMs)
    {
        var limit = Settings.TelemetryRecordEventLimit;
        if (mRecordedEventSamples.TryGetValue(key, out var samples)
            || Preconditions.True(mRecordedEventSamples.Count < limit, "The TelemetryRecordEventLimit of {0} has been reached", limit))
        {
            if (samples is null)
            {
                samples = new RecordedEventSamples(RecordedEventBucketSize);
                mRecordedEventSamples.Add(key, samples);
            }

            // Clamping only picks the bucket; the duration itself is passed on unclamped.
            samples.Add(RecordedEventBucket(durationMs), durationMs);
        }

        var now = mSharedState!.UtcNow;
        // The limiter is multiplied after each report: a period of 60 s and a multiplier of 1.5
        // give gaps of at least 60, 90 and 135 s.
        var interval = Settings.SendRecordedEventEveryTimeSpan.TotalSeconds * CurrentSentRecordedEventLimiter;
        if ((now - mLastTimeSentRecordedEventUtc).TotalSeconds >= interval)
        {
            ReportRecordedEvents();
            CurrentSentRecordedEventLimiter *= Settings.SentRecordedEventLimiterMultiplier;
            mLastTimeSentRecordedEventUtc = mSharedState.UtcNow;
        }
    }

    /// <summary>The number of buckets: the index of the longest duration plus one, at most 256.</summary>
    internal int RecordedEventBucketSize
    {
        get
        {
            // 0 means not yet computed, as the result is at least 1. Once cached, the size ignores
            // later changes to MaxRecordedEventTime, which keeps it in step with sample arrays
            // already created.
            if (CachedRecordedEventBucketSize == 0)
            {
                var limit = Math.Max(1, Settings.MaxRecordedEventTime.TotalMilliseconds);
                // With base 1.5 and a limit of 600,000 ms the quotient is about 32.8, so adding 1
                // and truncating gives 33 buckets, indexes 0 to 32.
                CachedRecordedEventBucketSize = (int)Math.Clamp(Math.Log(limit) / Math.Log(mPowerBase) + 1, 1, MaxBucketCount);
            }

            return CachedRecordedEventBucketSize;
        }
    }

    /// <summary>The bucket of a duration: its logarithm in the power base, after clamping it to 1 ms and the limit.</summary>
    internal int RecordedEventBucket(double durationMs)
    {
        var clamped = Math.Max(1, Math.Min(durationMs, Settings.MaxRecordedEventTime.TotalMilliseconds));
        // Math.Min and Math.Max pass NaN through, so it is sent to bucket 0 here.
        if (double.IsNaN(clamped)) clamped = 1;
        // With base 1.5, 100 ms gives about 11.36 and so bucket 11, which spans roughly 86.5 to
        // 129.7 ms.
        var index = (int)(Math.Log(clamped) / Math.Log(mPowerBase));
        // Needed when the bucket count is capped: longer durations then share the last bucket
        // instead of indexing past the array.
        return Math.Clamp(index, 0, RecordedEventBucketSize - 1);
    }

    /// <summary>Issues the counter's id, then moves it on; 0 is never issued.</summary>
    internal static uint NextId(ref uint counter)
    {
        var id = counter;
        counter = unchecked(counter + 1);
        // After 4294967295 the counter wraps to 0 and is moved to 1. An id that is still open when
        // its number comes round again makes the dictionary's Add throw, so that begin returns
        // false.
        if (counter == 0) counter = 1;
        return id;
    }
}

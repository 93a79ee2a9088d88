using Wevra.Core.EngineUtil;
using Wevra.Core.Net;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

// Batches no answer judged (429, 5xx, a redirect, an unreadable reply, ...): none is finished by the answer. Both batchers hold for the
// wait the answer's "Retry-After" asks for, or without one for a back-off that doubles with each refusal in a row; the
// batch's events are then sent again, up to MaxRefusedSends times each, and after that kept on disk for the next start
// as a failed send's events are.
public partial class BatchedTrackService
{
    /// <summary>Sends of one event that a refusal may answer before it is kept for the next start.</summary>
    public const int MaxRefusedSends = 5;

    /// <summary>The wait after the first refusal in a row; each further one doubles it, up to <see cref="MaxRefusalBackoff"/>.</summary>
    public static readonly TimeSpan RefusalBackoff = TimeSpan.FromSeconds(5);

    public static readonly TimeSpan MaxRefusalBackoff = TimeSpan.FromMinutes(5);

    private readonly Dictionary<TrackEventBase, int> refusedSends = new(ReferenceEqualityComparer.Instance);
    private IHeartBeat? holdHeartBeat;
    private DateTime holdUntil = DateTime.MinValue;
    private TimeSpan holdFor;
    private bool holding;
    private bool pausedByCaller;
    private int refusalsInARow;

    private void WatchHold(IHeartBeat heartBeat)
    {
        holdHeartBeat = heartBeat;
        heartBeat.HeartBeat += EndHoldWhenDue;
    }

    private void StopWatchingHold()
    {
        if (holdHeartBeat is { } heartBeat) heartBeat.HeartBeat -= EndHoldWhenDue;
        holdHeartBeat = null;
    }

    /// <summary>Whether a refusal's wait is still running; a batch cut meanwhile (an immediate send) is not sent.</summary>
    private bool IsHeld() => holding && HoldRunsAt(TimeUtil.CurrentDateTime());

    /// <summary>
    /// Whether the wait still runs at <paramref name="now"/>. A clock set back would stretch it by the jump, so it
    /// never ends further from now than the wait it was given.
    /// </summary>
    private bool HoldRunsAt(DateTime now)
    {
        if (holdUntil - now > holdFor) holdUntil = Until(now, holdFor);
        return now < holdUntil;
    }

    private static DateTime Until(DateTime now, TimeSpan wait) => wait >= DateTime.MaxValue - now ? DateTime.MaxValue : now + wait;

    private void OnBatchRefused(LogEventsError? refusal, List<TrackEventBase> events, Action<BatchRetryType> callback, bool isHighPriorityBatcher,
        BatchDiskLedger<TrackEventBase> ledger, int fileId, long generation)
    {
        refusalsInARow++;
        // The backend's own word on when to come back wins over the back-off; the batch interval still applies.
        var wait = refusal?.RetryAfter ?? Backoff(refusalsInARow);
        Hold(wait);
        Log.Info("Track batch not confirmed ({0}); sending again in {1} s", Describe(refusal), (int)Math.Ceiling(wait.TotalSeconds));

        // The batcher lets the batch go; each event with sends left is queued again here, the others are kept for the
        // next start. Lines are written again ahead of the batch file's delete, as after a failed send.
        callback(BatchRetryType.None);
        KeepEvents(events, isHighPriorityBatcher, ledger);
        ledger.EndBatch(fileId, generation);
    }

    private static string Describe(LogEventsError? refusal) => refusal switch
    {
        null => "no answer",
        { Status: 0 } => "no answer",
        { Status: >= 200 and < 300 } => "status " + refusal.Status.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", a reply that could not be read",
        _ => "status " + refusal.Status.ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>Events no answer judged: each with sends left is queued and stored again, the others go to the given-up file.</summary>
    private void KeepEvents(List<TrackEventBase> events, bool isHighPriorityBatcher, BatchDiskLedger<TrackEventBase> ledger)
    {
        foreach (var trackEvent in events)
        {
            if (!ledger.Holds(trackEvent) || !IsValid(trackEvent))
            {
                refusedSends.Remove(trackEvent);
                ledger.Finish(trackEvent);
                continue;
            }

            var sends = refusedSends.TryGetValue(trackEvent, out var before) ? before + 1 : 1;
            if (sends >= MaxRefusedSends)
            {
                refusedSends.Remove(trackEvent);
                ledger.GiveUp(trackEvent);
                ReportDropped(trackEvent, isHighPriorityBatcher, TrackEventDroppedCause.MaxRetriesReached, null);
                continue;
            }

            refusedSends[trackEvent] = sends;
            var high = IsHighPriority(trackEvent);
            (high ? highLedger : normalLedger)!.Store(trackEvent);
            (high ? highPriorityBatcher : batcher)!.Add(trackEvent);
        }
    }

    private static TimeSpan Backoff(int refusals)
    {
        var wait = RefusalBackoff;
        for (var i = 1; i < refusals && wait < MaxRefusalBackoff; i++) wait += wait;
        return wait < MaxRefusalBackoff ? wait : MaxRefusalBackoff;
    }

    private void Hold(TimeSpan wait)
    {
        var now = TimeUtil.CurrentDateTime();
        var until = Until(now, wait);
        // A running wait is first cut to its own length, so one stretched by a clock set back does not outlast this one.
        if (!holding || !HoldRunsAt(now) || until > holdUntil)
        {
            holdUntil = until;
            holdFor = wait;
        }

        holding = true;
        batcher!.Pause();
        highPriorityBatcher!.Pause();
    }

    /// <summary>On each heartbeat: once the wait has passed, the batchers go on (unless a caller paused them).</summary>
    private void EndHoldWhenDue()
    {
        if (!holding || disposed || HoldRunsAt(TimeUtil.CurrentDateTime())) return;
        holding = false;
        if (pausedByCaller) return;
        batcher!.Resume();
        highPriorityBatcher!.Resume();
    }
}

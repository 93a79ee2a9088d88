using System.Runtime.ExceptionServices;
using Wevra.Core.ErrorHandling;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

// Queueing: stamp, flood check, validation, the batcher of the event's priority and its disk queue.
public partial class BatchedTrackService
{
    private void AddTrackCall(TrackCallBase? call, bool newCall, bool writePlayerId)
    {
        if (!Preconditions.True(call is JsonTrackCall, "call is JsonTrackCall")) return;
        AddTrackEvent(new TrackEvent(call), newCall, writePlayerId);
    }

    private void AddTrackEvent(TrackEventBase? trackEventBase, bool newCall, bool writePlayerId)
    {
        if (!Preconditions.True(trackEventBase is TrackEvent, "trackEventBase is TrackEvent")) return;
        var trackEvent = (TrackEvent)trackEventBase!;
        var isHigh = IsHighPriority(trackEvent);
        // The stamp is locked and so safe here; the batchers, flood windows and disk ledgers are the main thread's.
        if (newCall) StampBatchId(trackEvent, isHigh);
        // On the main thread the work runs here, without the hand-off's closures; an exception reaches the caller.
        if (mainThreadDispatcher!.RunsInlineHere)
        {
            QueueOnMainThread(trackEvent, isHigh, newCall, writePlayerId);
            return;
        }

        OnMainThread(() => QueueOnMainThread(trackEvent, isHigh, newCall, writePlayerId));
    }

    /// <summary>
    /// Runs at once on the main thread; from any other thread it waits its turn there, in that thread's order.
    /// Run at once, an exception reaches the caller's own handler; run later, it is logged.
    /// </summary>
    private void OnMainThread(Action action)
    {
        var caller = Environment.CurrentManagedThreadId;
        ExceptionDispatchInfo? thrownHere = null;
        mainThreadDispatcher!.Invoke(() =>
        {
            try
            {
                action();
            }
            catch (Exception e) when (Environment.CurrentManagedThreadId == caller)
            {
                thrownHere = ExceptionDispatchInfo.Capture(e);
            }
            catch (Exception e)
            {
                Log.Error(e, ExceptionDescriptionText);
            }
        });
        thrownHere?.Throw();
    }

    private void QueueOnMainThread(TrackEvent trackEvent, bool isHigh, bool newCall, bool writePlayerId)
    {
        if (disposed)
        {
            // Handed over from another thread while the service was being disposed.
            ReportDropped(trackEvent, isHigh, TrackEventDroppedCause.ServiceDisposed, null);
            return;
        }

        // Both members are written together after the hook, which does not read the data.
        long? appLoadId = null;
        if (newCall)
        {
            appLoadId = appLoadIdProvider!.CurrentAppLoadId(this);
            if (trackEvent.TrackCall is { } call) trackHooks!.RaiseTrackCallsGenerated(call.TrackType, 1);
        }

        Pid? playerId = writePlayerId && serviceClient!.Session is { HasPlayerId: true } session ? session.PlayerId : null;
        PutStandardMembers(trackEvent.Data, appLoadId, playerId);

        if (CheckFloodControl(1, callQueuedFloodWindow, ref callQueuedFloodWindowCount, batchedTrackSettings!.MaxCallsQueuedBeforeFlood) > 0)
        {
            ReportDropped(trackEvent, isHigh, TrackEventDroppedCause.CallsQueuedMaxFloodControl, null);
            return;
        }

        if (!IsValid(trackEvent)) return;
        (isHigh ? highPriorityBatcher : batcher)!.Add(trackEvent);
        (isHigh ? highLedger : normalLedger)!.Store(trackEvent);
    }

    private bool IsHighPriority(TrackEventBase trackEvent) =>
        trackEvent.HighPriority || (trackEvent.TrackCall is { } call && checkHighPriority(call));

    private void StampBatchId(TrackEvent trackEvent, bool isHigh)
    {
        if (isHigh)
        {
            lock (highPriorityBatcherBatchUuidLock)
            {
                if (highPriorityBatcherCurrentBatchUuid.Length == 0 || highPriorityBatcherCurrentBatchRecordIndex >= LOG_EVENTS_HIGH_PRIORITY_UNIQUE_BATCH_SIZE)
                {
                    highPriorityBatcherCurrentBatchUuid = Guid.NewGuid().ToString();
                    highPriorityBatcherCurrentBatchRecordIndex = 0;
                }

                trackEvent.BatchUuidAndIndex(highPriorityBatcherCurrentBatchUuid, highPriorityBatcherCurrentBatchRecordIndex++);
            }

            return;
        }

        lock (batcherBatchUuidLock)
        {
            if (batcherCurrentBatchUuid.Length == 0 || batcherCurrentBatchRecordIndex >= LOG_EVENTS_UNIQUE_BATCH_SIZE)
            {
                batcherCurrentBatchUuid = Guid.NewGuid().ToString();
                batcherCurrentBatchRecordIndex = 0;
            }

            trackEvent.BatchUuidAndIndex(batcherCurrentBatchUuid, batcherCurrentBatchRecordIndex++);
        }
    }

    /// <summary>Refuses, with a log line and no report, an event that could never be sent.</summary>
    private static bool IsValid(TrackEventBase? trackEvent)
    {
        if (trackEvent is null)
        {
            Log.Error("Track event is null");
            return false;
        }

        if (string.IsNullOrEmpty(trackEvent.EventName))
        {
            Log.Error("Track name is null or empty");
            return false;
        }

        if (trackEvent.TrackCall is not { } call) return true;
        if (string.IsNullOrEmpty(call.TrackType))
        {
            Log.Error("Track type is null or empty");
            return false;
        }

        if (call.TrackType.Contains('\0'))
        {
            Log.Error("Track type contains char(s) with code 0x00 : {0}", call.TrackType);
            return false;
        }

        return true;
    }
}

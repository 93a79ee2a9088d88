/*
 * Queues collections of calls or events one element at a time, and holds the helpers through which
 * the single-call operations queue. The collection operations check disposal first, then null, and
 * report both through the result with a dropped cause instead of throwing. Queue turns a built
 * call into a result, Failed does so for an exception, and QueueWhenReady delays both until the
 * client is ready and a player id is known. Success means queued, not delivered.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

// Operations over collections: every element queued on its own, each counted a success.
public partial class BatchedTrackService
{
    private const string DisposedText = "BatchedTrackService disposed";

    /// <summary>
    /// The text is a format string: QueueMulti fills {0} with the number of elements it queued.
    /// </summary>
    public override Task<TrackMultiResult> LogMulti(IEnumerable<TrackCallBase>? trackCalls) => QueueMulti(trackCalls, "LogMulti called with {0} calls.");

    public override Task<TrackMultiResult> LogMultiCount(IEnumerable<TrackCallBase>? track) => QueueMulti(track, "LogMulti called with {0} calls.");

    /// <summary>
    /// An empty sequence is not an error: it gives a success whose result list is empty.
    /// </summary>
    public override Task<Result<LogBatchResult, LogBatchError>> LogBatch(IEnumerable<TrackCallBase>? trackCalls)
    {
        if (disposed)
        {
            return Task.FromResult(Result<LogBatchResult, LogBatchError>.Error(new LogBatchError(false), DisposedText,
                new ErrorInfo<TrackCallDroppedCause>(TrackCallDroppedCause.ServiceDisposed, "BatchedTrackService is disposed")));
        }

        if (!Preconditions.NotNull(trackCalls, "trackCalls"))
        {
            return Task.FromResult(Result<LogBatchResult, LogBatchError>.Error(new LogBatchError(false), "Precondition failed",
                new ErrorInfo<TrackCallDroppedCause>(TrackCallDroppedCause.PreconditionFailed, "Precondition failed")));
        }

        // Not all-or-nothing. If the second of three calls throws, the first has already been
        // added and is not taken back, the third is never reached, and the caller gets one error
        // without per-call results. Repeating the whole batch would add the first call again.
        try
        {
            var results = new List<Result<LogBatchCallError>>();
            foreach (var call in trackCalls!)
            {
                AddTrackCall(call, true, true);
                results.Add(Result<LogBatchCallError>.Success());
            }

            // Logged after the loop because an IEnumerable has no count until it is walked, and
            // walking it twice could run a lazy sequence twice.
            Log.Trace("LogBatch called with {0} calls.", results.Count);
            return Task.FromResult(Result<LogBatchResult, LogBatchError>.Success(LogBatchResult.Success(results)));
        }
        catch (Exception e)
        {
            Log.Error(e, ExceptionDescriptionText);
            return Task.FromResult(Result<LogBatchResult, LogBatchError>.Error(new LogBatchError(false), ExceptionDescriptionText, null, e));
        }
    }

    /// <summary>
    /// Disposal, a null event and an exception all give UnknownTrackEventError; the ErrorInfo cause
    /// tells the first two apart, and the exception case carries the exception instead.
    /// </summary>
    public override Task<Result<TrackEventError>> LogEvent(TrackEventBase? trackEvent)
    {
        if (disposed)
        {
            return Task.FromResult(Result<TrackEventError>.Error(TrackEventError.UnknownTrackEventError, DisposedText,
                new ErrorInfo<TrackEventDroppedCause>(TrackEventDroppedCause.ServiceDisposed, "BatchedTrackService is disposed")));
        }

        if (!Preconditions.NotNull(trackEvent, "trackEvent"))
        {
            return Task.FromResult(Result<TrackEventError>.Error(TrackEventError.UnknownTrackEventError, "Precondition failed",
                new ErrorInfo<TrackEventDroppedCause>(TrackEventDroppedCause.PreconditionFailed, "Precondition failed")));
        }

        try
        {
            Log.Trace("LogEvent called with eventName: {0}, eventVersion: {1}", trackEvent!.EventName, trackEvent.EventVersion);
            AddTrackEvent(trackEvent, true, true);
            return Task.FromResult(Result<TrackEventError>.Success());
        }
        catch (Exception e)
        {
            Log.Error(e, ExceptionDescriptionText);
            return Task.FromResult(Result<TrackEventError>.Error(TrackEventError.UnknownTrackEventError, ExceptionDescriptionText, null, e));
        }
    }

    /// <summary>
    /// Follows LogBatch step by step, but with events and TrackEventDroppedCause, so a change to
    /// the order or error handling of one usually belongs in the other.
    /// </summary>
    public override Task<Result<LogEventsResult, LogEventsError>> LogEvents(IEnumerable<TrackEventBase>? trackEvents)
    {
        if (disposed)
        {
            return Task.FromResult(Result<LogEventsResult, LogEventsError>.Error(new LogEventsError(false), DisposedText,
                new ErrorInfo<TrackEventDroppedCause>(TrackEventDroppedCause.ServiceDisposed, "BatchedTrackService is disposed")));
        }

        if (!Preconditions.NotNull(trackEvents, "trackEvents"))
        {
            return Task.FromResult(Result<LogEventsResult, LogEventsError>.Error(new LogEventsError(false), "Precondition failed",
                new ErrorInfo<TrackEventDroppedCause>(TrackEventDroppedCause.PreconditionFailed, "Precondition failed")));
        }

        try
        {
            var results = new List<Result<TrackEventError>>();
            foreach (var trackEvent in trackEvents!)
            {
                AddTrackEvent(trackEvent, true, true);
                results.Add(Result<TrackEventError>.Success());
            }

            Log.Trace("LogEvents called with {0} calls.", results.Count);
            return Task.FromResult(Result<LogEventsResult, LogEventsError>.Success(LogEventsResult.Success(results)));
        }
        catch (Exception e)
        {
            Log.Error(e, ExceptionDescriptionText);
            return Task.FromResult(Result<LogEventsResult, LogEventsError>.Error(new LogEventsError(false), ExceptionDescriptionText, null, e));
        }
    }

    /// <summary>
    /// Common body of LogMulti and LogMultiCount. The list holds one true per added element: three
    /// calls give three entries, an empty sequence none.
    /// </summary>
    private Task<TrackMultiResult> QueueMulti(IEnumerable<TrackCallBase>? trackCalls, string trace)
    {
        if (disposed)
        {
            return Task.FromResult(new TrackMultiResult(
                new ErrorInfo<TrackCallDroppedCause>(TrackCallDroppedCause.ServiceDisposed, "BatchedTrackService is disposed"), false));
        }

        if (!Preconditions.NotNull(trackCalls, "trackCalls"))
        {
            return Task.FromResult(new TrackMultiResult(
                new ErrorInfo<TrackCallDroppedCause>(TrackCallDroppedCause.PreconditionFailed, "Precondition failed"), false));
        }

        try
        {
            var results = new List<bool>();
            foreach (var call in trackCalls!)
            {
                AddTrackCall(call, true, true);
                results.Add(true);
            }

            Log.Trace(trace, results.Count);
            return Task.FromResult(new TrackMultiResult(results));
        }
        catch (Exception e)
        {
            // The exception itself goes only to the log; the result carries just the description
            // text and a null cause, unlike LogBatch, which also passes the exception on.
            Log.Error(e, ExceptionDescriptionText);
            return Task.FromResult(new TrackMultiResult(new ErrorInfo(null, ExceptionDescriptionText), false));
        }
    }

    /// <summary>The queueing end of every logging operation: no call means the factory refused the arguments.</summary>
    private Task<Result> Queue(TrackCallBase? call, bool writePlayerId)
    {
        // A refused call is not queued and not reported as dropped here; the result is the only
        // sign of it. Disposal and exceptions are left to the callers, which must check and catch
        // around this method.
        if (call is null) return preconditionFailedTask;
        AddTrackCall(call, true, writePlayerId);
        return successTask;
    }

    private static Task<Result> Failed(Exception e)
    {
        Log.Error(e, ExceptionDescriptionText);
        return Task.FromResult(Result.Error(null, ExceptionDescriptionText));
    }

    /// <summary>Builds and queues once the client is ready, with the given player id or else the session's.</summary>
    private Task<Result> QueueWhenReady(Func<Pid?, TrackCallBase?> build, Pid? playerId)
    {
        // A null task is treated as disposal, so it must be tested before the callback is
        // attached.
        var ready = serviceClient!.WaitForReady();
        if (ready is null) return serviceDisposedTask;
        return ready.CallbackOrForwardErrors(_ =>
        {
            // Checked again because the service may have been disposed during the wait, after the
            // caller's own check passed.
            if (disposed) return serviceDisposedTask;
            try
            {
                // The session is read now, not when the caller logged, so the id is that of the
                // player present once the client is ready. An explicit playerId wins; a session
                // without a player id gives null.
                var id = playerId ?? (serviceClient.Session is { HasPlayerId: true } session ? session.PlayerId : null);
                // Without an id, build is not run. With one, the id is already handed to build,
                // and writePlayerId is false.
                return id is null ? preconditionFailedTask : Queue(build(id), false);
            }
            catch (Exception e)
            {
                // Needed here because the callers of QueueWhenReady have no try of their own.
                return Failed(e);
            }
        });
    }
}

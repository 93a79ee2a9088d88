/*
 * Posts queued events in one request, grouped by batch UUID, and maps the reply back to one result
 * per event. LogEvents stamps events that lack a batch identity, writes them, adds the identity
 * members and posts; ReadEventsReply then finds each event's answer by the same UUID and index.
 * LogEvent is a one-element LogEvents call that unwraps the single result. The identity stored on
 * the event objects links request and reply, so it must not change while a request is under way.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Net;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

// "/track/events": every queued event reaches the backend here, one result per record back.
public partial class TrackServiceJson
{
    /// <summary>
    /// The sequence is walked again when the reply arrives, so it has to yield the same event
    /// objects each time; a lazy query that creates new ones would lose their batch identities.
    /// </summary>
    public override Task<Result<LogEventsResult, LogEventsError>> LogEvents(IEnumerable<TrackEventBase>? trackEvents)
    {
        if (!Preconditions.NotNull(trackEvents, "trackEvents"))
        {
            return Task.FromResult(Result<LogEventsResult, LogEventsError>.Error(new LogEventsError(false), "Precondition failed"));
        }

        try
        {
            var requestUuid = Guid.NewGuid().ToString();
            var batches = new BatchWriters();
            // Counts only the events stamped in this call. If the second of three already has an
            // identity, the first gets index 0 and the third gets 1.
            var n = 0;
            foreach (var element in trackEvents!)
            {
                // A null element fails this test too. One unsuitable element rejects the whole
                // call before anything is posted.
                if (!Preconditions.True(element is TrackEvent, "tEvent is TrackEvent"))
                {
                    return Task.FromResult(Result<LogEventsResult, LogEventsError>.Error(new LogEventsError(false), "Precondition failed"));
                }

                var trackEvent = (TrackEvent)element;
                var call = trackEvent.TrackCall;
                // An event without a call raises no hook, nor does one whose call carries this
                // tag.
                if (call is not null && (call.Tag & TrackCallTag.ProcessedThroughBatchedTrackService) == 0)
                {
                    trackHooks!.RaiseTrackCallsGenerated(call.TrackType, 1);
                }

                // An existing UUID with an index of 0 or more is kept, so sending the same event
                // object again repeats its identity.
                if (string.IsNullOrEmpty(trackEvent.BatchUuid) || trackEvent.BatchIndex < 0) trackEvent.BatchUuidAndIndex(requestUuid, n++);
                var writer = batches.For(trackEvent.BatchUuid!);
                writer.ObjectBegin(0);
                WriteMembers(writer, trackEvent.Data);
                // Name "level" with version "2" goes out as "level.2"; a null or empty version
                // leaves just "level".
                writer.Put("wtrackEvent", string.IsNullOrEmpty(trackEvent.EventVersion)
                    ? trackEvent.EventName
                    : trackEvent.EventName + "." + trackEvent.EventVersion);
                writer.Put("index", trackEvent.BatchIndex);
                // Uses the time of writing, not the time at which the event was created.
                if (call is not null && (call.Tag & TrackCallTag.HeartbeatStat) != 0) writer.Put("phylum", TimeUtil.CurrentTimestamp());
                writer.ObjectEnd();
            }

            var request = batches.Request();
            // Must succeed before the object is closed and posted; false ends the call with
            // nothing sent.
            if (!standardPropsStrategy!.Write(request, true, true))
            {
                return Task.FromResult(Result<LogEventsResult, LogEventsError>.Error(new LogEventsError(false), StandardPropsFailed));
            }

            WritePlayerId(request);
            WriteAppLoadId(request);
            request.ObjectEnd();
            return serviceClient!.RequestString("/track/events", WebMethod.Post, request.ToString(), ReplySettings)
                .CallbackOrForwardErrors(task => ReadEventsReply(task.Result, trackEvents));
        }
        catch (Exception e)
        {
            Log.Error(e, ServiceExceptionText);
            return Task.FromResult(Result<LogEventsResult, LogEventsError>.Error(new LogEventsError(false), ServiceExceptionText, null, e));
        }
    }

    public override Task<Result<TrackEventError>> LogEvent(TrackEventBase? trackEvent)
    {
        try
        {
            Log.Trace("LogEvent called with eventName: {0}, eventVersion: {1}", trackEvent?.EventName, trackEvent?.EventVersion);
            return LogEvents(new List<TrackEventBase> { trackEvent! }).CallbackOrForwardErrors(task =>
            {
                var whole = task.Result;
                // Index 0 exists because a successful reply yields one result per event and the
                // list holds exactly one.
                if (whole.IsSuccessful) return whole.SuccessValue.EventResults[0];
                var info = whole.ErrorInfo;
                return info?.Exception is { } exception
                    ? Result<TrackEventError>.Error(TrackEventError.UnknownTrackEventError, ServiceExceptionText, null, exception)
                    : Result<TrackEventError>.Error(TrackEventError.UnknownTrackEventError, null, info);
            });
        }
        catch (Exception e)
        {
            Log.Error(e, ServiceExceptionText);
            return Task.FromResult(Result<TrackEventError>.Error(TrackEventError.UnknownTrackEventError, ServiceExceptionText, null, e));
        }
    }

    private static Result<LogEventsResult, LogEventsError> ReadEventsReply(ServiceClientResult<string> content, IEnumerable<TrackEventBase> trackEvents)
    {
        if (!content.IsSuccessful)
        {
            var response = content.Response;
            // No response at all is recorded as status 0.
            var status = response?.Status ?? 0;
            var retryAfter = ServerRefusal.IsServerRefusal(status) ? ServerRefusal.RetryAfter(response, TimeUtil.CurrentDateTime()) : null;
            var error = new LogEventsError(content.IsRetryable, status, retryAfter) { IsEndpointError = SendRule.MayEnd(status) && SendRule.IsEndpointError(response) };
            return Result<LogEventsResult, LogEventsError>.Error(error, FailedToExtract, content.ErrorInfo);
        }

        LogEventsResponse reply;
        try
        {
            reply = LogEventsResponse.ParseOrThrow(Json.Deserialize(content.ResponseValue));
            // Compares the reply with the UUID and index pairs that were sent; an exception here
            // is handled like unreadable JSON.
            EventsReplyReader.ThrowIfForeign(reply.BatchResults, trackEvents.Select(e => (e.BatchUuid, e.BatchIndex)));
        }
        catch (Exception e)
        {
            // The status stays with the error: an answer that could not be read judged nothing.
            return Result<LogEventsResult, LogEventsError>.Error(new LogEventsError(false, content.Response?.Status ?? 0, null), FailedToExtract,
                new ErrorInfo(null, "Unexpected response.", null, e));
        }

        var results = new List<Result<TrackEventError>>();
        // Results are added in input order, so a caller can match them to its events by position.
        foreach (var trackEvent in trackEvents)
        {
            results.Add(EventResult(reply.BatchResponseByBUuid(trackEvent.BatchUuid), trackEvent.BatchIndex));
        }

        return Result<LogEventsResult, LogEventsError>.Success(LogEventsResult.Success(results));
    }

    /// <summary>
    /// Silence means success: if a batch coded 200 lists only index 1 of three events, the results
    /// are success, error, success.
    /// </summary>
    private static Result<TrackEventError> EventResult(LogEventsUniqueBatchResponse? batch, int index)
    {
        if (batch is not { } found) return Result<TrackEventError>.Success();
        // Checked before the records, so a failed batch gives its own code and message to each of
        // its events.
        if (found.IsBatchFailure)
        {
            return Result<TrackEventError>.Error(new TrackEventError
            {
                ErrorCode = found.ErrorCode, ErrorMsg = found.ErrorMsg, EventHasBeenLogged = false, HttpCode = found.HttpCode,
            });
        }

        if (found.RecordResponseByIndex(index) is not { } record) return Result<TrackEventError>.Success();
        // A listed record is an error even when its code is below 400; EventHasBeenLogged then
        // tells the caller that the event was kept.
        return Result<TrackEventError>.Error(new TrackEventError
        {
            ErrorCode = record.ErrorCode, ErrorMsg = record.ErrorMsg, EventHasBeenLogged = record.HttpCode < 400, HttpCode = record.HttpCode,
        });
    }
}

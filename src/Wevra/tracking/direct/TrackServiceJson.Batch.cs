/*
 * Sends many track calls in one request and gives back one result per call, in input order.
 * LogBatch writes each call as a record into the BatchWriters entry for its uuid, joins the
 * entries, adds the identity members and posts; ReadBatchReply then matches the reply to the calls
 * by uuid and index. Both values are stamped on the caller's own objects, and the sequence is
 * walked again for the reply, so it must yield the same objects each time.
 */
using Wevra.Core.ErrorHandling;
using Wevra.Core.JsonUtil;
using Wevra.Core.Net;
using Wevra.Core.Tasks;
using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

namespace Wevra.Wdk.Services.Track;

// "/track/logBatch": calls grouped by batch uuid, unstamped ones under this request's own uuid.
public partial class TrackServiceJson
{
    private const string FailedToExtract = "Failed to extract response";
    private const string StandardPropsFailed = "Failed to write standard properties to service request";

    public override Task<Result<LogBatchResult, LogBatchError>> LogBatch(IEnumerable<TrackCallBase>? trackCalls)
    {
        if (!Preconditions.NotNull(trackCalls, "trackCalls"))
        {
            return Task.FromResult(Result<LogBatchResult, LogBatchError>.Error(new LogBatchError(false), "Precondition failed"));
        }

        try
        {
            var requestUuid = Guid.NewGuid().ToString();
            var batches = new BatchWriters();
            var n = 0;
            foreach (var trackCall in trackCalls!)
            {
                // Calls already tagged as processed by the batched service are not announced to
                // the hooks here.
                if ((trackCall.Tag & TrackCallTag.ProcessedThroughBatchedTrackService) == 0) trackHooks!.RaiseTrackCallsGenerated(trackCall.TrackType, 1);
                if (string.IsNullOrEmpty(trackCall.BatchUuid))
                {
                    // Only unstamped calls advance the counter: if the second of three already has
                    // a uuid, the first and third get 0 and 1. The stamp stays on the object, so
                    // sending it again reuses the same uuid and index.
                    trackCall.BatchIndex = n++;
                    trackCall.BatchUuid = requestUuid;
                }

                var writer = batches.For(trackCall.BatchUuid!);
                // A call of another type makes this cast throw, and the catch below then fails the
                // whole request, not just that call.
                var call = (JsonTrackCall)trackCall;
                writer.ObjectBegin(0);
                WriteMembers(writer, call.Json);
                writer.Put("wtrackEvent", call.TrackType);
                writer.Put("index", call.BatchIndex);
                // Heartbeat calls get the time at which this request is built, not the time the
                // call was made.
                if ((call.Tag & TrackCallTag.HeartbeatStat) != 0) writer.Put("phylum", TimeUtil.CurrentTimestamp());
                writer.ObjectEnd();
            }

            var request = batches.Request();
            // False may leave the request partly written, so it is dropped unsent. The identity
            // members join the object that Request left open, which is closed only after the last
            // of them.
            if (!standardPropsStrategy!.Write(request, true, true))
            {
                return Task.FromResult(Result<LogBatchResult, LogBatchError>.Error(new LogBatchError(false), StandardPropsFailed));
            }

            WritePlayerId(request);
            WriteAppLoadId(request);
            request.ObjectEnd();
            return serviceClient!.RequestString("/track/logBatch", WebMethod.Post, request.ToString(), ReplySettings)
                .CallbackOrForwardErrors(task => ReadBatchReply(task.Result, trackCalls));
        }
        catch (Exception e)
        {
            Log.Error(e, ServiceExceptionText);
            return Task.FromResult(Result<LogBatchResult, LogBatchError>.Error(new LogBatchError(false), ServiceExceptionText, null, e));
        }
    }

    private static Result<LogBatchResult, LogBatchError> ReadBatchReply(ServiceClientResult<string> content, IEnumerable<TrackCallBase> trackCalls)
    {
        if (!content.IsSuccessful)
        {
            // Only this branch passes on whether a retry makes sense; an unreadable reply below is
            // reported as not retryable.
            return Result<LogBatchResult, LogBatchError>.Error(new LogBatchError(content.IsRetryable), FailedToExtract, content.ErrorInfo);
        }

        LogBatchResponse reply;
        try
        {
            reply = LogBatchResponse.ParseOrThrow(Json.Deserialize(content.ResponseValue));
            // Gets the uuid and index pairs that were sent; whatever it throws turns the whole
            // reply into an error.
            BatchReplyReader.ThrowIfForeign(reply.BatchResults, trackCalls.Select(c => (c.BatchUuid, c.BatchIndex)));
        }
        catch (Exception e)
        {
            return Result<LogBatchResult, LogBatchError>.Error(new LogBatchError(false), FailedToExtract, new ErrorInfo(null, "Unexpected response.", null, e));
        }

        var results = new List<Result<LogBatchCallError>>();
        foreach (var call in trackCalls)
        {
            results.Add(CallResult(reply.BatchResponseByBUuid(call.BatchUuid), call.BatchIndex));
        }

        return Result<LogBatchResult, LogBatchError>.Success(LogBatchResult.Success(results));
    }

    private static Result<LogBatchCallError> CallResult(LogBatchUniqueBatchResponse? batch, int index)
    {
        // Silence means success: a batch or record missing from the reply counts as accepted. A
        // batch failure applies to each call in that batch; otherwise only the record with the
        // call's index decides. If just index 1 is listed, call 0 succeeds and call 1 gets that
        // record's error.
        if (batch is not { } found) return Result<LogBatchCallError>.Success();
        if (found.IsBatchFailure) return Result<LogBatchCallError>.Error((LogBatchCallError)found.ErrorCode, found.ErrorMsg);
        return found.RecordResponseByIndex(index) is { } record
            ? Result<LogBatchCallError>.Error((LogBatchCallError)record.ErrorCode, record.ErrorMsg)
            : Result<LogBatchCallError>.Success();
    }

    /// <summary>One open writer per batch uuid, in the order the uuids first appear.</summary>
    private sealed class BatchWriters
    {
        /// <summary>
        /// The list fixes the output order and the dictionary finds a writer by uuid; both hold the
        /// same fragments. Uuids A, B, A give two batches, with two records in A.
        /// </summary>
        private readonly List<JsonFragment> order = new();
        private readonly Dictionary<string, JsonFragment> byUuid = new(StringComparer.Ordinal);

        public JsonFragment For(string uuid)
        {
            if (byUuid.TryGetValue(uuid, out var writer)) return writer;
            writer = new JsonFragment(false);
            writer.ObjectBegin(0);
            writer.Put("batchUuid", uuid);
            // The "records" array and its object are left open so that LogBatch can append
            // records; Request closes them.
            writer.ObjectKey("records");
            writer.ArrayBegin(0);
            byUuid[uuid] = writer;
            order.Add(writer);
            return writer;
        }

        /// <summary>The request object opened with its closed "batches" array.</summary>
        public JsonFragment Request()
        {
            var request = NewRequest();
            request.ObjectKey("batches");
            request.ArrayBegin(0);
            // Closing happens inside this loop, so Request may run only once, after the last
            // record has been written.
            foreach (var writer in order)
            {
                writer.ArrayEnd();
                writer.ObjectEnd();
                request.Write(writer);
            }

            request.ArrayEnd();
            return request;
        }
    }
}

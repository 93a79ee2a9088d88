/*
 * Models the decoded "/track/events" reply as batches keyed by UUID, each with records keyed by
 * event index. LogEventsResponse.ParseOrThrow runs the shared static reader, and ReadEventsReply
 * then compares the batches with what was sent and looks up each event. A lookup that finds
 * nothing returns null, which the event code reads as success, so these types must not invent
 * entries for absent keys.
 */
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Track;

// The "/track/events" reply: batch codes below 400 keep their events, records carry their own codes.
public partial class TrackServiceJson
{
    /// <summary>
    /// Also used directly by ReadEventsReply for its check against the sent events, not only by the
    /// two ParseOrThrow methods that delegate to it.
    /// </summary>
    private static readonly ReplyReader<LogEventsUniqueBatchResponse, LogEventsRecordResponse> EventsReplyReader =
        new("logEvents", LogEventsRecordResponse.ParseOrThrow, record => record.Index, (uuid, http, code, msg, records) => new(uuid, http, code, msg, records), batch => batch.BatchUuid, batch => batch.Records.Keys);

    public readonly struct LogEventsResponse(int totalBatches, Dictionary<string, LogEventsUniqueBatchResponse> batchResults)
    {
        public int TotalBatches { get; } = totalBatches;

        public Dictionary<string, LogEventsUniqueBatchResponse> BatchResults { get; } = batchResults;

        /// <summary>
        /// A null UUID is answered with null before the dictionary sees it, since a null key would
        /// throw.
        /// </summary>
        public LogEventsUniqueBatchResponse? BatchResponseByBUuid(string? bUuid) =>
            bUuid is not null && BatchResults.TryGetValue(bUuid, out var batch) ? batch : null;

        public static LogEventsResponse ParseOrThrow(object? content)
        {
            var (total, batches) = EventsReplyReader.Reply(content);
            return new LogEventsResponse(total, batches);
        }
    }

    public readonly struct LogEventsUniqueBatchResponse(
        string batchUuid, int httpCode, int errorCode, string errorMsg, Dictionary<int, LogEventsRecordResponse> records)
    {
        public string BatchUuid { get; } = batchUuid;

        public int HttpCode { get; } = httpCode;

        public int ErrorCode { get; } = errorCode;

        public string ErrorMsg { get; } = errorMsg;

        public Dictionary<int, LogEventsRecordResponse> Records { get; } = records;

        /// <summary>
        /// 399 leaves the batch's records to be judged one by one; 400 fails them together.
        /// </summary>
        public bool IsBatchFailure => HttpCode >= 400;

        public LogEventsRecordResponse? RecordResponseByIndex(int index) => Records.TryGetValue(index, out var record) ? record : null;

        public static LogEventsUniqueBatchResponse ParseOrThrow(Dictionary<string, object?> content) => EventsReplyReader.Batch(content);
    }

    public readonly struct LogEventsRecordResponse(int index, string wTrackEvent, int httpCode, int errorCode, string errorMsg)
    {
        public int Index { get; } = index;

        public string WTrackEvent { get; } = wTrackEvent;

        public int HttpCode { get; } = httpCode;

        public int ErrorCode { get; } = errorCode;

        public string ErrorMsg { get; } = errorMsg;

        /// <summary>
        /// Same limit as EventHasBeenLogged in EventResult, so the two should move together.
        /// </summary>
        public bool IsRecordFullFailure => HttpCode >= 400;

        /// <summary>
        /// Only a missing index is fatal, as the record could not be matched to an event; absent
        /// codes become 0 and absent texts empty.
        /// </summary>
        public static LogEventsRecordResponse ParseOrThrow(Dictionary<string, object?> content) =>
            new(CollectionsUtil.GetIntOrThrow(content!, "index"), CollectionsUtil.GetString(content, "wtrackEvent", null) ?? string.Empty,
                CollectionsUtil.GetInt(content!, "httpCode", 0), CollectionsUtil.GetInt(content!, "errorCode", 0),
                CollectionsUtil.GetString(content, "errorMsg", null) ?? string.Empty);
    }
}

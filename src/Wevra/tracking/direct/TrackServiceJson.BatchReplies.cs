/*
 * Turns the decoded "/track/logBatch" reply into lookups by batch UUID and then by record index.
 * LogBatchResponse.ParseOrThrow gives the content to a shared static reader, which builds batches
 * and records through the delegates it holds. A caller then goes from BatchResponseByBUuid to
 * RecordResponseByIndex, and a missing key gives null at either step instead of an exception.
 */
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Track;

// The "/track/logBatch" reply: any batch code but 200 fails its calls; records carry a code and a message.
public partial class TrackServiceJson
{
    /// <summary>
    /// One reader serves both the whole reply and a single batch, so a change to the record parser
    /// or the batch constructor reaches both ParseOrThrow paths.
    /// </summary>
    private static readonly ReplyReader<LogBatchUniqueBatchResponse, LogBatchRecordResponse> BatchReplyReader =
        new("logBatch", LogBatchRecordResponse.ParseOrThrow, record => record.Index, (uuid, http, code, msg, records) => new(uuid, http, code, msg, records), batch => batch.BatchUuid, batch => batch.Records.Keys);

    public readonly struct LogBatchResponse(int totalBatches, Dictionary<string, LogBatchUniqueBatchResponse> batchResults)
    {
        public int TotalBatches { get; } = totalBatches;

        public Dictionary<string, LogBatchUniqueBatchResponse> BatchResults { get; } = batchResults;

        /// <summary>
        /// The null test must come first, because a dictionary lookup throws on a null key.
        /// </summary>
        public LogBatchUniqueBatchResponse? BatchResponseByBUuid(string? bUuid) =>
            bUuid is not null && BatchResults.TryGetValue(bUuid, out var batch) ? batch : null;

        public static LogBatchResponse ParseOrThrow(object? content)
        {
            var (total, batches) = BatchReplyReader.Reply(content);
            return new LogBatchResponse(total, batches);
        }
    }

    public readonly struct LogBatchUniqueBatchResponse(
        string batchUuid, int httpCode, int errorCode, string errorMsg, Dictionary<int, LogBatchRecordResponse> records)
    {
        public string BatchUuid { get; } = batchUuid;

        public int HttpCode { get; } = httpCode;

        public int ErrorCode { get; } = errorCode;

        public string ErrorMsg { get; } = errorMsg;

        public Dictionary<int, LogBatchRecordResponse> Records { get; } = records;

        /// <summary>
        /// Stricter than the events reply: 202 counts as a failure here but not there.
        /// </summary>
        public bool IsBatchFailure => HttpCode != 200;

        public LogBatchRecordResponse? RecordResponseByIndex(int index) => Records.TryGetValue(index, out var record) ? record : null;

        public static LogBatchUniqueBatchResponse ParseOrThrow(Dictionary<string, object?> content) => BatchReplyReader.Batch(content);
    }

    public readonly struct LogBatchRecordResponse(int index, int errorCode, string errorMsg)
    {
        public int Index { get; } = index;

        public int ErrorCode { get; } = errorCode;

        public string ErrorMsg { get; } = errorMsg;

        /// <summary>
        /// The index is mandatory because records are looked up by it; a missing code reads as 0
        /// and a missing message as empty text.
        /// </summary>
        public static LogBatchRecordResponse ParseOrThrow(Dictionary<string, object?> content) =>
            new(CollectionsUtil.GetIntOrThrow(content!, "index"), CollectionsUtil.GetInt(content!, "errorCode", 0),
                CollectionsUtil.GetString(content, "errorMsg", null) ?? string.Empty);
    }
}

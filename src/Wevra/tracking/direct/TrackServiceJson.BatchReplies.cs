using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Track;

// The "/track/logBatch" reply: one result per batch uuid, and per record of a 200 batch.
public partial class TrackServiceJson
{
    public readonly struct LogBatchResponse
    {
        public LogBatchResponse(int totalBatches, Dictionary<string, LogBatchUniqueBatchResponse> batchResults)
        {
            TotalBatches = totalBatches;
            BatchResults = batchResults;
        }

        public int TotalBatches { get; }

        public Dictionary<string, LogBatchUniqueBatchResponse> BatchResults { get; }

        public LogBatchUniqueBatchResponse? BatchResponseByBUuid(string? bUuid) =>
            bUuid is not null && BatchResults.TryGetValue(bUuid, out var batch) ? batch : null;

        public static LogBatchResponse ParseOrThrow(object? content)
        {
            if (content is not Dictionary<string, object?> reply) throw new FormatException("Unable to parse logBatch response json. Null content");
            var total = CollectionsUtil.GetIntOrThrow(reply!, "batches");
            var batches = new Dictionary<string, LogBatchUniqueBatchResponse>(StringComparer.Ordinal);
            try
            {
                foreach (var element in ReplyObjects(reply, "batchResults"))
                {
                    var batch = LogBatchUniqueBatchResponse.ParseOrThrow(element);
                    batches.Add(batch.BatchUuid, batch);
                }
            }
            catch (Exception e)
            {
                throw new FormatException("Unable to parse logBatch response json. Parsing 'batchResults[]' key failed. " + e.Message, e);
            }

            return new LogBatchResponse(total, batches);
        }
    }

    public readonly struct LogBatchUniqueBatchResponse
    {
        public LogBatchUniqueBatchResponse(string batchUuid, int httpCode, int errorCode, string errorMsg, Dictionary<int, LogBatchRecordResponse> records)
        {
            BatchUuid = batchUuid;
            HttpCode = httpCode;
            ErrorCode = errorCode;
            ErrorMsg = errorMsg;
            Records = records;
        }

        public string BatchUuid { get; }

        public int HttpCode { get; }

        public int ErrorCode { get; }

        public string ErrorMsg { get; }

        public Dictionary<int, LogBatchRecordResponse> Records { get; }

        public bool IsBatchFailure => HttpCode != 200;

        public LogBatchRecordResponse? RecordResponseByIndex(int index) => Records.TryGetValue(index, out var record) ? record : null;

        public static LogBatchUniqueBatchResponse ParseOrThrow(Dictionary<string, object?> content)
        {
            var uuid = CollectionsUtil.GetStringOrThrow(content!, "batchUuid");
            var httpCode = CollectionsUtil.GetInt(content!, "httpCode", 0);
            var errorCode = CollectionsUtil.GetInt(content!, "errorCode", 0);
            var errorMsg = CollectionsUtil.GetString(content, "errorMsg", null) ?? string.Empty;
            var records = new Dictionary<int, LogBatchRecordResponse>();
            if (httpCode == 200)
            {
                try
                {
                    foreach (var element in ReplyObjects(content, "records"))
                    {
                        var record = LogBatchRecordResponse.ParseOrThrow(element);
                        records.Add(record.Index, record);
                    }
                }
                catch (Exception e)
                {
                    throw new FormatException("Unable to parse logBatch batch response json. Parsing 'records[]' key failed. " + e.Message, e);
                }
            }

            return new LogBatchUniqueBatchResponse(uuid, httpCode, errorCode, errorMsg, records);
        }
    }

    public readonly struct LogBatchRecordResponse
    {
        public LogBatchRecordResponse(int index, int errorCode, string errorMsg)
        {
            Index = index;
            ErrorCode = errorCode;
            ErrorMsg = errorMsg;
        }

        public int Index { get; }

        public int ErrorCode { get; }

        public string ErrorMsg { get; }

        public static LogBatchRecordResponse ParseOrThrow(Dictionary<string, object?> content) =>
            new(CollectionsUtil.GetIntOrThrow(content!, "index"), CollectionsUtil.GetInt(content!, "errorCode", 0),
                CollectionsUtil.GetString(content, "errorMsg", null) ?? string.Empty);
    }

    /// <summary>The elements of an optional array member that are objects; none when it is missing or no array.</summary>
    private static IEnumerable<Dictionary<string, object?>> ReplyObjects(Dictionary<string, object?> content, string key)
    {
        if (!content.TryGetValue(key, out var value) || value is not List<object?> list) yield break;
        foreach (var element in list)
        {
            if (element is Dictionary<string, object?> item) yield return item;
        }
    }
}

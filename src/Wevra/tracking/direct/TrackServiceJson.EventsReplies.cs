using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Track;

// The "/track/events" reply: batch codes below 400 keep their events, records carry their own codes.
public partial class TrackServiceJson
{
    public readonly struct LogEventsResponse
    {
        public LogEventsResponse(int totalBatches, Dictionary<string, LogEventsUniqueBatchResponse> batchResults)
        {
            TotalBatches = totalBatches;
            BatchResults = batchResults;
        }

        public int TotalBatches { get; }

        public Dictionary<string, LogEventsUniqueBatchResponse> BatchResults { get; }

        public LogEventsUniqueBatchResponse? BatchResponseByBUuid(string? bUuid) =>
            bUuid is not null && BatchResults.TryGetValue(bUuid, out var batch) ? batch : null;

        public static LogEventsResponse ParseOrThrow(object? content)
        {
            if (content is not Dictionary<string, object?> reply) throw new FormatException("Unable to parse logEvents response json. Null content");
            var total = CollectionsUtil.GetIntOrThrow(reply!, "batches");
            var batches = new Dictionary<string, LogEventsUniqueBatchResponse>(StringComparer.Ordinal);
            try
            {
                foreach (var element in ReplyObjects(reply, "batchResults"))
                {
                    var batch = LogEventsUniqueBatchResponse.ParseOrThrow(element);
                    batches.Add(batch.BatchUuid, batch);
                }
            }
            catch (Exception e)
            {
                throw new FormatException("Unable to parse logEvents response json. Parsing 'batchResults[]' key failed. " + e.Message, e);
            }

            return new LogEventsResponse(total, batches);
        }
    }

    public readonly struct LogEventsUniqueBatchResponse
    {
        public LogEventsUniqueBatchResponse(string batchUuid, int httpCode, int errorCode, string errorMsg, Dictionary<int, LogEventsRecordResponse> records)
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

        public Dictionary<int, LogEventsRecordResponse> Records { get; }

        public bool IsBatchFailure => HttpCode >= 400;

        public LogEventsRecordResponse? RecordResponseByIndex(int index) => Records.TryGetValue(index, out var record) ? record : null;

        public static LogEventsUniqueBatchResponse ParseOrThrow(Dictionary<string, object?> content)
        {
            var uuid = CollectionsUtil.GetStringOrThrow(content!, "batchUuid");
            var httpCode = CollectionsUtil.GetInt(content!, "httpCode", 0);
            var errorCode = CollectionsUtil.GetInt(content!, "errorCode", 0);
            var errorMsg = CollectionsUtil.GetString(content, "errorMsg", null) ?? string.Empty;
            var records = new Dictionary<int, LogEventsRecordResponse>();
            if (httpCode == 200)
            {
                try
                {
                    foreach (var element in ReplyObjects(content, "records"))
                    {
                        var record = LogEventsRecordResponse.ParseOrThrow(element);
                        records.Add(record.Index, record);
                    }
                }
                catch (Exception e)
                {
                    throw new FormatException("Unable to parse logEvents batch response json. Parsing 'records[]' key failed. " + e.Message, e);
                }
            }

            return new LogEventsUniqueBatchResponse(uuid, httpCode, errorCode, errorMsg, records);
        }
    }

    public readonly struct LogEventsRecordResponse
    {
        public LogEventsRecordResponse(int index, string wTrackEvent, int httpCode, int errorCode, string errorMsg)
        {
            Index = index;
            WTrackEvent = wTrackEvent;
            HttpCode = httpCode;
            ErrorCode = errorCode;
            ErrorMsg = errorMsg;
        }

        public int Index { get; }

        public string WTrackEvent { get; }

        public int HttpCode { get; }

        public int ErrorCode { get; }

        public string ErrorMsg { get; }

        public bool IsRecordFullFailure => HttpCode >= 400;

        public static LogEventsRecordResponse ParseOrThrow(Dictionary<string, object?> content) =>
            new(CollectionsUtil.GetIntOrThrow(content!, "index"), CollectionsUtil.GetString(content, "wtrackEvent", null) ?? string.Empty,
                CollectionsUtil.GetInt(content!, "httpCode", 0), CollectionsUtil.GetInt(content!, "errorCode", 0),
                CollectionsUtil.GetString(content, "errorMsg", null) ?? string.Empty);
    }
}

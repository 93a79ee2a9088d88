namespace LocalBackend.Tracking;

/// <summary>
/// How the backend answers one batch inside a readable reply: its "httpCode" (200 unless set), its error code
/// and message, and, for a 200 batch, the records it reports as failed.
/// </summary>
public sealed class BatchVerdict
{
    public static BatchVerdict Accepted { get; } = new();

    public int HttpCode { get; init; } = 200;

    public int ErrorCode { get; init; }

    public string ErrorMsg { get; init; } = "";

    /// <summary>Leave "httpCode" out of the batch result.</summary>
    public bool OmitHttpCode { get; init; }

    public IReadOnlyList<RecordVerdict> FailedRecords { get; init; } = [];

    public static BatchVerdict Failed(int httpCode, int errorCode, string errorMsg = "") =>
        new() { HttpCode = httpCode, ErrorCode = errorCode, ErrorMsg = errorMsg };

    public static BatchVerdict WithFailedRecords(params RecordVerdict[] records) => new() { FailedRecords = records };
}

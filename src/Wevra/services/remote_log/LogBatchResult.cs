using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Log;

/// <summary>The outcome of one batch send to the log service, with one result per entry or metric in batch order.</summary>
public class LogBatchResult : Result
{
    public LogBatchResult(List<Result> entryResults)
    {
        EntryResults = entryResults;
    }

    public LogBatchResult(string? message, ErrorInfo? innerError, Exception? ex)
        : base(new ErrorInfo(null, message, innerError, ex))
    {
    }

    /// <summary>Null for a failed batch.</summary>
    public List<Result>? EntryResults { get; }
}

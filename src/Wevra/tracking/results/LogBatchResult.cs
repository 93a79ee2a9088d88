using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Track;

/// <summary>One result per call given to a call batch, in the order given.</summary>
public class LogBatchResult
{
    public LogBatchResult(List<Result<LogBatchCallError>> callResults)
    {
        CallResults = callResults;
    }

    public List<Result<LogBatchCallError>> CallResults { get; }

    public static LogBatchResult Success(List<Result<LogBatchCallError>> callResults) => new(callResults);
}

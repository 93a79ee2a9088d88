using Wevra.Core.Util;
using Wevra.Wdk.Services.Common;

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

    /// <summary>The HTTP status a failed batch was answered with; 0 when no answer came or it was refused before sending.</summary>
    public int Status { get; init; }

    /// <summary>Whether a failed batch's answer is the log service's own error, not a page of anything on the way.</summary>
    public bool IsEndpointError { get; init; }

    /// <summary>Kept by the plain service for a session, in its own queue and storage: nothing was sent yet.</summary>
    internal bool IsHeld { get; init; }

    /// <summary>
    /// What the shared send rule makes of a send of <paramref name="entries"/> entries: a read reply finishes them
    /// (each then by its own result), a refusal of the content fails them, a 413 splits them, any other answer keeps
    /// them; null when no answer came (a failed send, a fault), which the sender retries as before.
    /// </summary>
    internal static SendVerdict? VerdictOf(Task<LogBatchResult> task, int entries)
    {
        if (task.Status != TaskStatus.RanToCompletion || task.Result is not { } result) return null;
        if (result.PeekSuccessful()) return SendVerdict.Finished;
        return result.Status == 0 ? null : SendRule.OfRequest(result.Status, false, entries, result.IsEndpointError);
    }
}

using Wevra.Core.ErrorHandling;
using Wevra.Core.Util;

namespace Wevra.Wdk.Services.Track;

/// <summary>The outcome of a multi call: one success flag per call of the reply, or the call's error.</summary>
public class TrackMultiResult : Result
{
    public TrackMultiResult(List<bool> callResults)
    {
        CallResults = callResults;
        IsRetryable = false;
    }

    public TrackMultiResult(ErrorInfo? error, bool isRetryable)
        : base(error)
    {
        CallResults = new List<bool>();
        IsRetryable = isRetryable;
    }

    /// <summary>In reply order; empty on failure.</summary>
    public List<bool> CallResults { get; }

    public bool IsRetryable { get; }
}

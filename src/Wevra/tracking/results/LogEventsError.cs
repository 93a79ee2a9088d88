namespace Wevra.Wdk.Services.Track;

/// <summary>The error of a whole event batch.</summary>
public class LogEventsError
{
    public LogEventsError(bool isRetryable)
    {
        IsRetryable = isRetryable;
    }

    /// <summary>A batch the backend answered with an HTTP status, and the wait its "Retry-After" header asked for.</summary>
    public LogEventsError(bool isRetryable, int status, TimeSpan? retryAfter)
    {
        IsRetryable = isRetryable;
        Status = status;
        RetryAfter = retryAfter;
    }

    public bool IsRetryable { get; }

    /// <summary>The HTTP status of the answer; 0 when none came (a transport failure) or the batch was refused here.</summary>
    public int Status { get; }

    /// <summary>Whether the answer is the endpoint's own error, not a page of anything on the way.</summary>
    public bool IsEndpointError { get; init; }

    /// <summary>How long the backend asked to wait before the next request; null when it did not say.</summary>
    public TimeSpan? RetryAfter { get; }
}

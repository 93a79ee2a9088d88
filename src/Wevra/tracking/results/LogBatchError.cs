namespace Wevra.Wdk.Services.Track;

/// <summary>The error of a whole call batch.</summary>
public class LogBatchError
{
    public LogBatchError(bool isRetryable)
    {
        IsRetryable = isRetryable;
    }

    public bool IsRetryable { get; }
}

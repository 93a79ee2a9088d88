namespace Wevra.Wdk.Services.Track;

/// <summary>The error of a whole event batch.</summary>
public class LogEventsError
{
    public LogEventsError(bool isRetryable)
    {
        IsRetryable = isRetryable;
    }

    public bool IsRetryable { get; }
}

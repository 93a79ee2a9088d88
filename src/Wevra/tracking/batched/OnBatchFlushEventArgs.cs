namespace Wevra.Wdk.Services.Track;

/// <summary>One send attempt's outcome: true when the batch is finished, false when it is to be retried or was not sent.</summary>
public class OnBatchFlushEventArgs : EventArgs
{
    public bool IsHighPriority;

    public OnBatchFlushEventArgs(bool success, bool isHighPriority)
    {
        Success = success;
        IsHighPriority = isHighPriority;
    }

    public bool Success { get; }
}

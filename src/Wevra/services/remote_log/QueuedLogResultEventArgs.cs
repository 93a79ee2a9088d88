namespace Wevra.Wdk.Services.Log;

/// <summary>The outcome of one send of the entries or metrics held while no session existed.</summary>
public class QueuedLogResultEventArgs : EventArgs
{
    public QueuedLogResultEventArgs(LogBatchResult result)
    {
        Result = result;
    }

    public LogBatchResult Result { get; }
}

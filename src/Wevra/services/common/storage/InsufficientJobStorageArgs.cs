namespace Wevra.Wdk.Services.Common;

/// <summary>The job whose write failed on a full medium; the default (no job) when opening or closing a batch failed.</summary>
public class InsufficientJobStorageArgs<TJob> : EventArgs
{
    public InsufficientJobStorageArgs(TJob jobCall)
    {
        JobCall = jobCall;
    }

    public TJob JobCall { get; }
}
